/*
 * Checks how the player's input component combines action bindings with fixed device controls for
 * moving, looking, buttons, item slots and mouse aim, and how one component becomes the registered
 * instance. Most tests put scripted devices on the fixture's backend, build a player, change a
 * control and step the host, because queries answer for the frame last stepped. The static queries
 * go through the registered instance, so the fixture must destroy its players before the next test
 * builds one.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>
/// The tests replace static engine state such as the input backend and the registered instance.
/// Tests of one collection do not run in parallel with each other.
/// </summary>
[Collection("Engine statics")]
public sealed class PlayerGameplayInputTests
{
    // Interact and reload on joystick buttons that are not the semantic ones, and a pointer-bound look.
    private const string JoystickAndPointerActions = """
        {
          "name": "Test",
          "maps": [
            {
              "name": "Player",
              "actions": [
                { "name": "Interact", "type": "Button" },
                { "name": "Reload", "type": "Button" },
                { "name": "Look", "type": "Value", "controlType": "Vector2" }
              ],
              "bindings": [
                { "action": "Interact", "path": "<Joystick>/button5" },
                { "action": "Reload", "path": "<Joystick>/button6" },
                { "action": "Look", "path": "<Mouse>/delta" }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Lengths up to 0.15 give 0, lengths from 0.95 give 1, and those between are stretched: (0.55
    /// - 0.15) / 0.8 = 0.5. The 1.4 row shows that an overlong vector is cut to unit length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.4375f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(0.96f, 1f)]
    [InlineData(1.4f, 1f)]
    public void TheRadialDeadZoneRescalesBetweenItsBounds(float length, float expected)
    {
        // Normalizes to (0.6, -0.8), so the test also covers a slanted direction with a negative
        // part.
        var direction = Vector2.Normalize(new Vector2(3f, -4f));
        var result = GamepadSemanticControls.ApplyStickDeadzone(direction * length, 0.15f, 0.95f);
        Assert.Equal(expected, result.Length(), 4);
        // A zero result has no direction, and dividing by its length would give NaN.
        if (expected > 0f)
        {
            Assert.Equal(direction.X, result.X / result.Length(), 4);
        }
    }

    /// <summary>
    /// Opposite keys cancel before the vector is normalized: A, D and W leave (0, 1), while W and D
    /// give 1 / √2 on each axis. A and D alone leave a zero vector, which must stay zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D, Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    public void KeysGiveAUnitMoveVector(Key[] held, float x, float y)
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());
        foreach (var key in held)
        {
            fixture.Backend.SetKey(key, true);
        }
        fixture.Host.Step();

        var move = input.ReadMove();
        Assert.Equal(x, move.X, 4);
        Assert.Equal(y, move.Y, 4);
    }

    [Fact]
    public void SubmitFromTheUiMapAnswersWhileTheInputIsEnabled()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());

        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step();
        Assert.True(input.WasUiSubmitPressedThisFrame());

        // The key is released for a frame so that the next press is a new one. If it stayed down,
        // the query would be false without the input being disabled at all.
        fixture.Backend.SetKey(Key.Space, false);
        fixture.Host.Step();
        input.Enabled = false;
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step();
        Assert.False(input.WasUiSubmitPressedThisFrame());
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(0.96f, 1f)]
    public void TheMoveActionPassesTheDeadZone(float stickLength, float expectedLength)
    {
        using var fixture = new PlayerFixture();
        var pad = fixture.Backend.AddGamepad();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());
        var direction = Vector2.Normalize(new Vector2(-1f, 2f));
        // The stick is set along a slanted direction, so the check on Y below can tell scaling by
        // length from scaling each axis on its own.
        fixture.Backend.SetVector(pad.LeftStick, direction * stickLength);
        fixture.Host.Step();

        var move = input.ReadMove();
        Assert.Equal(expectedLength, move.Length(), 4);
        if (expectedLength > 0f)
        {
            Assert.Equal(direction.Y, move.Y / move.Length(), 4);
        }
    }

    [Fact]
    public void HeldKeysWinOverTheStickAndTheDpadStandsInForARestingStick()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var pad = fixture.Backend.AddGamepad();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());

        fixture.Backend.SetVector(pad.LeftStick, new Vector2(0f, -0.8f));
        fixture.Backend.SetKey(Key.D, true);
        fixture.Host.Step();
        // The exact unit vector shows that the keys replace the stick; a blend of the two would
        // carry some of its -0.8 in y.
        Assert.Equal(new Vector2(1f, 0f), input.ReadMove());

        fixture.Backend.SetKey(Key.D, false);
        // The stick has to rest here, since the D-pad is only expected to answer in its place.
        fixture.Backend.SetVector(pad.LeftStick, Vector2.Zero);
        fixture.Backend.SetDpad(pad.Dpad, up: false, down: false, left: true, right: false);
        fixture.Host.Step();
        Assert.Equal(new Vector2(-1f, 0f), input.ReadMove());
    }

    [Fact]
    public void LookFromTheActionIsDeadZonedOnceAndTheSemanticStickTwice()
    {
        using var fixture = new PlayerFixture();
        var pad = fixture.Backend.AddGamepad();
        var (_, withActions) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());
        fixture.Backend.SetVector(pad.RightStick, new Vector2(0.5f, 0f));
        fixture.Host.Step();
        // One pass: (0.5 - 0.15) / 0.8 = 0.4375.
        Assert.Equal(0.4375f, withActions.ReadLook().X, 4);

        // Without an asset only the semantic stick answers, already dead-zoned when read.
        var (_, withoutActions) = fixture.BuildPlayer();
        // The stick is still held at 0.5. The second player is asked directly, so it does not
        // matter that the first one is the registered instance.
        fixture.Host.Step();
        // The value from the first pass goes through the same formula again and ends at 0.359375.
        Assert.Equal((0.4375f - 0.15f) / 0.8f, withoutActions.ReadLook().X, 4);
    }

    [Fact]
    public void APointerBoundLookContributesNothing()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddMouse();
        var (_, input) = fixture.BuildPlayer(InputActionAsset.FromJson(JoystickAndPointerActions));
        // The asset binds Look to the mouse delta, so this movement does reach the action; the
        // zero below shows that the component discards it.
        fixture.Backend.MoveMouse(new Vector2(40f, 30f));
        fixture.Host.Step();

        Assert.Equal(Vector2.Zero, input.ReadLook());
    }

    [Fact]
    public void AJoystickRightStickSpringingBackToStraightUpReadsAsZero()
    {
        using var fixture = new PlayerFixture();
        var joystick = fixture.Backend.AddJoystick();
        var (_, input) = fixture.BuildPlayer();
        var z = (AxisControl)joystick.TryGetChild("z")!;
        var rz = (AxisControl)joystick.TryGetChild("rz")!;

        // The length of (0.05, -1) is just over 1, far outside the dead zone, so the zero expected
        // below needs a rule of its own for this position.
        fixture.Backend.SetAxis(z, 0.05f);
        fixture.Backend.SetAxis(rz, -1f);
        fixture.Host.Step();
        Assert.Equal(Vector2.Zero, input.ReadLook());

        // A full push to the right has about the same length and must still count, which keeps
        // that rule limited to the upward position.
        fixture.Backend.SetAxis(z, 1f);
        fixture.Backend.SetAxis(rz, 0f);
        fixture.Host.Step();
        Assert.Equal(new Vector2(1f, 0f), input.ReadLook());
    }

    [Fact]
    public void WithOnlyAJoystickSomeActionsAreSkippedForItsNamedButtons()
    {
        using var fixture = new PlayerFixture();
        var joystick = fixture.Backend.AddJoystick();
        var (_, input) = fixture.BuildPlayer(InputActionAsset.FromJson(JoystickAndPointerActions));
        var interactBinding = (ButtonControl)joystick.TryGetChild("button5")!;
        var reloadBinding = (ButtonControl)joystick.TryGetChild("button6")!;
        var south = (ButtonControl)joystick.TryGetChild("trigger")!;

        fixture.Backend.SetButton(interactBinding, true);
        fixture.Backend.SetButton(reloadBinding, true);
        fixture.Host.Step();
        // Button 5 is bound to Interact and is down, yet the action is passed over because only a
        // joystick is present. Reload on button 6 still answers through its action.
        Assert.False(input.WasInteractPressedThisFrame());
        Assert.True(input.WasReloadPressedThisFrame());

        // The control named "trigger" is what Interact listens to in this state.
        fixture.Backend.SetButton(south, true);
        fixture.Host.Step();
        Assert.True(input.WasInteractPressedThisFrame());
        Assert.True(input.IsInteractHeld());

        // With a standard pad plugged in, the action answers again.
        fixture.Backend.AddGamepad();
        // Released for a frame so that the next press counts as new. The "trigger" button has been
        // down all along and gives no new press, so the answer at the end must come from the
        // binding on button 5.
        fixture.Backend.SetButton(interactBinding, false);
        fixture.Host.Step();
        fixture.Backend.SetButton(interactBinding, true);
        fixture.Host.Step();
        Assert.True(input.WasInteractPressedThisFrame());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void ItemSelectionAnswersOnlyForSlotsOneToThree(int slot, bool expected)
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());
        // The keys for 0 and 4 are held down too, so those slots are refused for being out of
        // range and not for lack of a key press.
        fixture.Backend.SetKey(Key.Digit1, true);
        fixture.Backend.SetKey(Key.Digit3, true);
        fixture.Backend.SetKey(Key.Digit4, true);
        fixture.Backend.SetKey(Key.Digit0, true);
        fixture.Host.Step();

        Assert.Equal(expected, input.WasSelectItemPressedThisFrame(slot));
    }

    [Fact]
    public void TheMouseKeepsTheAimForItsPriorityWindowInRealTime()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddMouse();
        fixture.Backend.AddGamepad();
        var (_, input) = fixture.BuildPlayer(PlayerFixture.LoadShippedActions());
        // A sixteenth of a second is exact in binary, so the steps add up without rounding error
        // near the edge of the window.
        const float delta = 1f / 16f;
        fixture.Host.Step(1, delta);
        // A mouse that is merely connected does not claim the aim; it has to move first.
        Assert.False(input.PreferMouseForAim);

        fixture.Backend.MoveMouse(new Vector2(5f, 0f));
        fixture.Host.Step(1, delta);
        Assert.True(input.PreferMouseForAim);

        // Game time stopped does not stop the window: it runs in real time.
        Time.TimeScale = 0f;
        // Three steps make 0.1875 s and the mouse still has the aim. The fourth reaches 0.25 s and
        // loses it, so the window ends between those two times.
        fixture.Host.Step(3, delta);
        Assert.True(input.PreferMouseForAim);
        fixture.Host.Step(1, delta);
        Assert.False(input.PreferMouseForAim);
    }

    [Fact]
    public void SuppressedFramesIgnoreMouseMovementUpToAndIncludingFramePlusN()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddMouse();
        var (_, input) = fixture.BuildPlayer();
        fixture.Host.Step();
        var frame = Time.FrameCount;
        // With the current frame F, a count of 2 covers F + 1 and F + 2, the two frames stepped in
        // the loop. Movement in F + 3 counts again.
        input.SuppressMouseAimActivityForFrames(2);

        for (var i = 0; i < 2; i++)
        {
            // Moved anew before each step, so every frame has movement of its own to ignore.
            fixture.Backend.MoveMouse(new Vector2(5f, 0f));
            fixture.Host.Step();
            Assert.False(input.HasMouseAimActivityThisFrame());
        }
        Assert.Equal(frame + 2, Time.FrameCount);
        // Ignored movement must not open the priority window either.
        Assert.False(input.PreferMouseForAim);

        fixture.Backend.MoveMouse(new Vector2(5f, 0f));
        fixture.Host.Step();
        Assert.True(input.HasMouseAimActivityThisFrame());
        Assert.True(input.PreferMouseForAim);
    }

    [Fact]
    public void SuppressingForTheLargestFrameCountSaturatesInsteadOfWrapping()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddMouse();
        var (_, input) = fixture.BuildPlayer();
        // The frame count has to be above zero for the sum with int.MaxValue to overflow. A
        // wrapped sum would be negative, and the movement below would count.
        fixture.Host.Step(5);
        input.SuppressMouseAimActivityForFrames(int.MaxValue);

        fixture.Backend.MoveMouse(new Vector2(5f, 0f));
        fixture.Host.Step();
        Assert.False(input.HasMouseAimActivityThisFrame());
    }

    [Fact]
    public void TheFirstWokenInstanceStaysRegisteredAndASecondWarns()
    {
        using var fixture = new PlayerFixture();
        using var capture = Log.Capture();
        PlayerGameplayInput? first = null;
        PlayerGameplayInput? second = null;
        fixture.Host.BuildScene(() =>
        {
            // Both objects wake in one scene build, A created before B, and the test relies on A
            // being registered first.
            var a = new SceneObject("Player A");
            a.AddComponent<Player>();
            first = a.AddComponent<PlayerGameplayInput>();
            var b = new SceneObject("Player B");
            second = b.AddComponent<PlayerGameplayInput>();
            // These objects are built without the fixture's own methods, so they are handed over
            // for it to destroy; a survivor could stay registered into the next test.
            fixture.Track(a);
            fixture.Track(b);
        });

        Assert.Same(first, PlayerGameplayInput.Instance);
        var warning = Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("[PlayerGameplayInput] Multiple instances; using first registered.", warning.Message);
        // The warning points at the latecomer, not at the instance that keeps its place.
        Assert.Same(second, warning.Context);
    }

    [Fact]
    public void ADestroyedInstanceAnswersAsNoneAtOnce()
    {
        using var fixture = new PlayerFixture();
        var (player, input) = fixture.BuildPlayer();
        Assert.Same(input, PlayerGameplayInput.Instance);

        EngineObject.Destroy(player.SceneObject);
        // Checked without a step in between, so the instance has to be gone as soon as Destroy
        // returns. The static exit query then answers false instead of failing.
        Assert.Null(PlayerGameplayInput.Instance);
        Assert.False(PlayerGameplayInput.IsAnyExitHeld());
    }

    [Fact]
    public void ANeverWokenInstanceIsNotClaimedAndDoesNotBlockTheNextOne()
    {
        using var fixture = new PlayerFixture();
        using var capture = Log.Capture();
        SceneObject? sleeping = null;
        fixture.Host.BuildScene(() =>
        {
            sleeping = new SceneObject("Sleeping Player");
            // Deactivated before its components are added, so neither of them wakes when the scene
            // is built.
            sleeping.SetActive(false);
            sleeping.AddComponent<Player>();
            sleeping.AddComponent<PlayerGameplayInput>();
            fixture.Track(sleeping);
        });
        Assert.Null(PlayerGameplayInput.Instance);

        var (_, awake) = fixture.BuildPlayer();
        Assert.Same(awake, PlayerGameplayInput.Instance);
        // The sleeping component must not count as a first instance, or the one that woke would
        // have been reported as a duplicate.
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void TheExitQueriesAnswerFromTheRegisteredInstancesExitAction()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        fixture.BuildPlayer(PlayerFixture.LoadShippedActions());

        fixture.Backend.SetKey(Key.Escape, true);
        fixture.Host.Step();
        Assert.True(PlayerGameplayInput.WasAnyExitPressedThisFrame());
        Assert.True(PlayerGameplayInput.IsAnyExitHeld());
        // Escape stays down for a second frame: the press is over after one frame, while the held
        // state goes on.
        fixture.Host.Step();
        Assert.False(PlayerGameplayInput.WasAnyExitPressedThisFrame());
        Assert.True(PlayerGameplayInput.IsAnyExitHeld());
    }
}
