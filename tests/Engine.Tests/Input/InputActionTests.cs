/*
 * Checks input actions from JSON text to answers: parsing an asset, resolving its bindings against
 * devices, choosing the winning source and reporting values, edges and notifications. Tests that
 * need live input create an InputFixture, add devices, enable an action or map, queue state
 * through the Backend and call Step before reading the result. The small inline asset serves the
 * behaviour tests, while the shipped asset is loaded to check the names, bindings and schemes the
 * game relies on. Tests that only inspect or refuse an asset need no devices and no Step.
 */
using System.Numerics;
using Zelka.Engine.Input;

namespace Zelka.Engine.Tests.Input;

/// <summary>
/// Shares its collection with the other tests that use the static input state, so xUnit does not
/// run them side by side.
/// </summary>
[Collection("Engine statics")]
public sealed class InputActionTests
{
    /// <summary>
    /// One map, Player, with a Vector2 value and a button, each bound to both keyboard and gamepad
    /// so that sources can compete. Each test parses it afresh, and so gets actions with no state
    /// left from another test.
    /// </summary>
    private const string TwoMapAsset = """
        {
          "name": "Test",
          "maps": [
            {
              "name": "Player",
              "actions": [
                { "name": "Move", "type": "Value", "controlType": "Vector2" },
                { "name": "Interact", "type": "Button" }
              ],
              "bindings": [
                { "action": "Move", "composite": "2DVector",
                  "parts": { "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d" } },
                { "action": "Move", "path": "<Gamepad>/leftStick" },
                { "action": "Interact", "path": "<Keyboard>/e" },
                { "action": "Interact", "path": "<Gamepad>/buttonSouth" }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void AButtonActionHasEdgesAcrossFramesFromEitherBoundDevice()
    {
        using var input = new InputFixture();
        input.Backend.AddKeyboard();
        // The lookup path is map name, slash, action name. An action answers nothing until it is
        // enabled.
        var interact = InputActionAsset.FromJson(TwoMapAsset).FindAction("Player/Interact")!;
        interact.Enable();

        input.Backend.SetKey(Key.E, true);
        input.Step();
        Assert.True(interact.WasPressedThisFrame());
        Assert.True(interact.IsPressed());
        input.Step();
        Assert.False(interact.WasPressedThisFrame());
        Assert.True(interact.IsPressed());
        input.Backend.SetKey(Key.E, false);
        input.Step();
        Assert.True(interact.WasReleasedThisFrame());
        Assert.False(interact.IsPressed());

        // A pad plugged in later is resolved on the next frame.
        var pad = input.Backend.AddGamepad();
        // The button goes down before the Step that first resolves the new pad, and still counts
        // as a press. The key was released beforehand; while it was held the action would already
        // have been pressed and would have had no new edge to show.
        input.Backend.SetButton(pad.ButtonSouth, true);
        input.Step();
        Assert.True(interact.WasPressedThisFrame());
        Assert.Same(pad.ButtonSouth, interact.ActiveControl);
    }

    /// <summary>
    /// W and D give (1, 1), scaled by its length 1.4142 to 0.7071 on each axis. A and D cancel to
    /// zero, and adding S leaves (0, -1), already of unit length. With no key held the result must
    /// be zero, where a plain division by the length would give NaN.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D, Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void TheFourKeyCompositeGivesUnitLengthDirections(Key[] held, float x, float y)
    {
        using var input = new InputFixture();
        input.Backend.AddKeyboard();
        var move = InputActionAsset.FromJson(TwoMapAsset).FindAction("Player/Move")!;
        move.Enable();

        foreach (var key in held)
        {
            input.Backend.SetKey(key, true);
        }
        input.Step();

        var value = move.ReadValue<Vector2>();
        Assert.Equal(x, value.X, 5);
        Assert.Equal(y, value.Y, 5);
    }

    /// <summary>
    /// One &lt;Gamepad&gt;/leftStick binding reads both pads, not just the current one. The source
    /// with the greatest magnitude supplies the whole value: 0.8 beats 0.3, and nothing is summed,
    /// or the result would be (0.3, -0.8).
    /// </summary>
    [Fact]
    public void TheMostActuatedSourceWinsAndBecomesTheActiveControl()
    {
        using var input = new InputFixture();
        var keyboard = input.Backend.AddKeyboard();
        var weak = input.Backend.AddGamepad(name: "Weak");
        var strong = input.Backend.AddGamepad(name: "Strong");
        var move = InputActionAsset.FromJson(TwoMapAsset).FindAction("Player/Move")!;
        move.Enable();

        input.Backend.SetVector(weak.LeftStick, new Vector2(0.3f, 0f));
        input.Backend.SetVector(strong.LeftStick, new Vector2(0f, -0.8f));
        input.Step();
        Assert.Equal(new Vector2(0f, -0.8f), move.ReadValue<Vector2>());
        Assert.Same(strong.LeftStick, move.ActiveControl);

        // A full key press outweighs both sticks; the active control is the key itself.
        input.Backend.SetKey(Key.D, true);
        input.Step();
        Assert.Equal(new Vector2(1f, 0f), move.ReadValue<Vector2>());
        Assert.Same(keyboard[Key.D], move.ActiveControl);

        // With every source back at rest no control drives the action, so ActiveControl is null
        // and is not left at the last one used.
        input.Backend.SetKey(Key.D, false);
        input.Backend.SetVector(weak.LeftStick, Vector2.Zero);
        input.Backend.SetVector(strong.LeftStick, Vector2.Zero);
        input.Step();
        Assert.Null(move.ActiveControl);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
    }

    [Fact]
    public void ADisabledActionAnswersNothingAndEnablingWhileHeldIsNoPress()
    {
        using var input = new InputFixture();
        input.Backend.AddKeyboard();
        var map = InputActionAsset.FromJson(TwoMapAsset).FindActionMap("Player")!;
        var interact = map.FindAction("Interact")!;
        var move = map.FindAction("Move")!;

        input.Backend.SetKey(Key.E, true);
        input.Backend.SetKey(Key.W, true);
        // The devices commit the held keys here while the map is still disabled, so the press
        // itself happens before enabling.
        input.Step();
        Assert.False(map.Enabled);
        Assert.False(interact.WasPressedThisFrame());
        Assert.False(interact.IsPressed());
        Assert.Null(interact.ActiveControl);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());

        // Enabling picks up held keys without another Step, but reports no press edge. Otherwise a
        // key held while switching maps would fire an action in the newly enabled one.
        map.Enable();
        Assert.True(map.Enabled);
        Assert.True(interact.IsPressed());
        Assert.False(interact.WasPressedThisFrame());
        Assert.Equal(new Vector2(0, 1), move.ReadValue<Vector2>());

        // Disabling takes effect at once, while E is physically still down.
        map.Disable();
        Assert.False(interact.IsPressed());
        Assert.Equal(0f, interact.ReadValue<float>());
        // The key comes up while the action is disabled, so no release edge is reported for it.
        input.Backend.SetKey(Key.E, false);
        input.Step();
        Assert.False(interact.WasReleasedThisFrame());
    }

    /// <summary>
    /// Records the notifications of four frames and compares the exact order. A press gives Started
    /// then Performed, a further change of value gives Performed alone, and a return to rest gives
    /// Canceled.
    /// </summary>
    [Fact]
    public void TheMapNotifiesStartPerformAndCancelWithTheDrivingControl()
    {
        using var input = new InputFixture();
        var keyboard = input.Backend.AddKeyboard();
        var pad = input.Backend.AddGamepad();
        var map = InputActionAsset.FromJson(TwoMapAsset).FindActionMap("Player")!;
        var seen = new List<(string Action, InputActionPhase Phase, InputControl? Control)>();
        // Subscribed before enabling, so that no notification can be missed. The fields are copied
        // out into a tuple, because the list is compared only after all the frames have run.
        map.ActionTriggered += context => seen.Add((context.Action.Name, context.Phase, context.Control));
        map.Enable();

        input.Backend.SetKey(Key.E, true);
        input.Step();
        // E is held and nothing changes, so this frame adds nothing to the list.
        input.Step();
        // Both changes commit in one frame. Move's two notifications come before Interact's
        // Canceled, which matches the order of the actions in the map and not the order of these
        // calls.
        input.Backend.SetKey(Key.E, false);
        input.Backend.SetVector(pad.LeftStick, new Vector2(0.5f, 0f));
        input.Step();
        input.Backend.SetVector(pad.LeftStick, new Vector2(0.6f, 0f));
        input.Step();

        Assert.Equal(
            [
                ("Interact", InputActionPhase.Started, (InputControl?)keyboard[Key.E]),
                ("Interact", InputActionPhase.Performed, keyboard[Key.E]),
                ("Move", InputActionPhase.Started, pad.LeftStick),
                ("Move", InputActionPhase.Performed, pad.LeftStick),
                ("Interact", InputActionPhase.Canceled, null),
                ("Move", InputActionPhase.Performed, pad.LeftStick),
            ],
            seen);
    }

    [Fact]
    public void GamepadPathsMatchTheVirtualPadToo()
    {
        using var input = new InputFixture();
        var exit = InputFixture.LoadShippedAsset().FindAction("Player/Exit")!;
        // Enabled before the pad exists; the binding is resolved by the time the Step below has
        // run.
        exit.Enable();
        var pad = InputSystem.RetainVirtualGamepad();

        // Virtual controls are fed directly, without the Backend, but the queued press still waits
        // for the Step to become visible.
        pad.StartButton.QueuePressed(true);
        input.Step();

        Assert.True(exit.WasPressedThisFrame());
        Assert.Same(pad.StartButton, exit.ActiveControl);
    }

    /// <summary>
    /// A keyboard and a mouse fall under one scheme, and the virtual pad counts as a gamepad. No
    /// scheme supports a touchscreen, so the search ends in null.
    /// </summary>
    [Theory]
    [InlineData("keyboard", "Keyboard&Mouse")]
    [InlineData("mouse", "Keyboard&Mouse")]
    [InlineData("gamepad", "Gamepad")]
    [InlineData("virtual", "Gamepad")]
    [InlineData("joystick", "Joystick")]
    [InlineData("touch", null)]
    public void AControlIsClassifiedByTheFirstSchemeSupportingItsDevice(string device, string? scheme)
    {
        using var input = new InputFixture();
        // Only the requested device is added. The default arm serves the "touch" case.
        InputControl control = device switch
        {
            "keyboard" => input.Backend.AddKeyboard()[Key.E],
            "mouse" => input.Backend.AddMouse().LeftButton,
            "gamepad" => input.Backend.AddGamepad().ButtonSouth,
            "virtual" => InputSystem.RetainVirtualGamepad().LeftStick,
            "joystick" => input.Backend.AddJoystick().TryGetChild("trigger")!,
            _ => input.Backend.AddTouchscreen().PrimaryTouch,
        };
        var asset = InputFixture.LoadShippedAsset();

        // The first match wins, so the order of the schemes in the asset decides the answer for a
        // device that several of them support.
        var found = asset.ControlSchemes.FirstOrDefault(s => s.SupportsDevice(control.Device));

        Assert.Equal(scheme, found?.Name);
    }

    /// <summary>
    /// Actions are looked up by string, so a renamed or missing one shows up only as null at run
    /// time. This test catches that when the asset is edited.
    /// </summary>
    [Fact]
    public void TheShippedAssetHasEveryActionTheGameLooksUp()
    {
        var asset = InputFixture.LoadShippedAsset();

        string[] player =
        [
            "Move", "Look", "UsePrimary", "Interact", "AimFocus", "Reload", "ConfirmStart", "CycleWeapon", "Dodge",
            "Exit", "SelectItem1", "SelectItem2", "SelectItem3",
        ];
        foreach (var name in player)
        {
            Assert.NotNull(asset.FindActionMap("Player")!.FindAction(name));
        }
        Assert.NotNull(asset.FindAction("UI/Submit"));
        // Compares the order as well as the names, since classifying a device takes the first
        // scheme that fits.
        Assert.Equal(["Keyboard&Mouse", "Gamepad", "Joystick"], asset.ControlSchemes.Select(s => s.Name));
        // An unknown action or map gives null and does not throw, which is why the names above
        // have to be checked one by one.
        Assert.Null(asset.FindAction("Player/Jump"));
        Assert.Null(asset.FindActionMap("Vehicle"));
    }

    /// <summary>
    /// Each row is a binding that must stay in the asset. An action may have more than those
    /// listed, and two actions may share a control, as ConfirmStart and Dodge share the space bar.
    /// </summary>
    [Theory]
    [InlineData("UsePrimary", "<Mouse>/leftButton")]
    [InlineData("UsePrimary", "<Gamepad>/rightTrigger")]
    [InlineData("Interact", "<Keyboard>/e")]
    [InlineData("Interact", "<Gamepad>/buttonSouth")]
    [InlineData("AimFocus", "<Keyboard>/leftShift")]
    [InlineData("AimFocus", "<Gamepad>/leftTrigger")]
    [InlineData("ConfirmStart", "<Keyboard>/space")]
    [InlineData("Dodge", "<Keyboard>/space")]
    [InlineData("Reload", "<Gamepad>/buttonNorth")]
    [InlineData("Exit", "<Keyboard>/escape")]
    [InlineData("Exit", "<Gamepad>/start")]
    [InlineData("SelectItem1", "<Keyboard>/1")]
    [InlineData("SelectItem1", "<Gamepad>/leftShoulder")]
    [InlineData("SelectItem2", "<Keyboard>/2")]
    [InlineData("SelectItem2", "<Gamepad>/rightShoulder")]
    [InlineData("Look", "<Gamepad>/rightStick")]
    [InlineData("Move", "<Gamepad>/leftStick")]
    public void TheShippedAssetBindsWhatThePromptsShow(string action, string path)
    {
        var asset = InputFixture.LoadShippedAsset();

        var bindings = asset.FindAction("Player/" + action)!.Bindings;

        // Compares the path as text, with no device present, so a different spelling or letter
        // case fails even if it would resolve to the same control.
        Assert.Contains(bindings, b => b.Path == path);
    }

    /// <summary>
    /// The same rules as for the small asset, checked on the shipped one: keys give a unit diagonal
    /// and the stick keeps its analog value.
    /// </summary>
    [Fact]
    public void TheShippedMoveReadsWasdAndTheStick()
    {
        using var input = new InputFixture();
        input.Backend.AddKeyboard();
        var pad = input.Backend.AddGamepad();
        var move = InputFixture.LoadShippedAsset().FindAction("Player/Move")!;
        move.Enable();

        input.Backend.SetKey(Key.W, true);
        input.Backend.SetKey(Key.D, true);
        input.Step();
        Assert.Equal(0.70710677f, move.ReadValue<Vector2>().X, 5);
        Assert.Equal(0.70710677f, move.ReadValue<Vector2>().Y, 5);

        // The keys must be up before the stick is read. Their length of 1 would outweigh the
        // stick, whose (-0.5, 0.25) is only about 0.56 long.
        input.Backend.SetKey(Key.W, false);
        input.Backend.SetKey(Key.D, false);
        input.Backend.SetVector(pad.LeftStick, new Vector2(-0.5f, 0.25f));
        input.Step();
        Assert.Equal(new Vector2(-0.5f, 0.25f), move.ReadValue<Vector2>());
    }

    /// <summary>
    /// In order: a binding for an undeclared action, a path without angle brackets, an unknown
    /// action type, a duplicate action name, an unknown composite part, a map without a name, and
    /// JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "maps": [ { "name": "P", "bindings": [ { "action": "Nope", "path": "<Keyboard>/e" } ] } ] }""")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A" } ], "bindings": [ { "action": "A", "path": "Keyboard/e" } ] } ] }""")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "type": "Jump" } ] } ] }""")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A" }, { "name": "A" } ] } ] }""")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A" } ], "bindings": [ { "action": "A", "composite": "2DVector", "parts": { "forward": "<Keyboard>/w" } } ] } ] }""")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""")]
    [InlineData("""{ "maps": [ """)]
    public void MalformedAssetsAreRefusedWithAReason(string json)
    {
        // Assert.Throws accepts only this exact type, so even the JSON that breaks off must
        // surface as a FormatException and not as a parser's own exception.
        var error = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }
}
