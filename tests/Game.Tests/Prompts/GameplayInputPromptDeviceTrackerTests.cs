/*
 * Checks which prompt device GameplayInputPromptDeviceTracker settles on as controls are used, and
 * when it announces a change. The tracker is static, so the constructor and Dispose put it back to
 * the keyboard around each test, and the tests read both CurrentDevice and the announcements
 * gathered in a list. One group of cases passes an action asset, whose control schemes can
 * override the device's own type.
 */
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.Prompts;

/// <summary>
/// xUnit runs tests of one collection one after another, which keeps other classes in it from
/// changing the static tracker in the middle of a test.
/// </summary>
[Collection("Engine statics")]
public sealed class GameplayInputPromptDeviceTrackerTests : IDisposable
{
    private readonly List<GameplayInputPromptDevice> _announced = [];
    private readonly Keyboard _keyboard = new();

    public GameplayInputPromptDeviceTrackerTests()
    {
        // The tracker keeps its state for the process: start every test from a used keyboard.
        GameplayInputPromptDeviceTracker.NotifyControlUsed(_keyboard[Key.W], null);
        // Subscribed after the reset, so a switch back to the keyboard left over from earlier use
        // is not recorded as an announcement of this test.
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged += _announced.Add;
    }

    public void Dispose()
    {
        // Unsubscribes before the reset, so the list misses that change. The new delegate equals
        // the one added, having the same list and method, so the removal finds it.
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= _announced.Add;
        GameplayInputPromptDeviceTracker.NotifyControlUsed(_keyboard[Key.W], null);
    }

    [Fact]
    public void Moving_the_mouse_after_a_gamepad_announces_keyboard_and_mouse_once()
    {
        var gamepad = new Gamepad();
        var mouse = new Mouse();

        // Five uses give two announcements: the south button switches to the gamepad, the stick
        // changes nothing, the first mouse move switches back, and the second move and the space
        // key stay in the same class.
        GameplayInputPromptDeviceTracker.NotifyControlUsed(gamepad.ButtonSouth, null);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(gamepad.LeftStick, null);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(mouse.Delta, null);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(mouse.Delta, null);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(_keyboard[Key.Space], null);

        Assert.Equal([GameplayInputPromptDevice.Gamepad, GameplayInputPromptDevice.KeyboardMouse], _announced);
        Assert.Equal(GameplayInputPromptDevice.KeyboardMouse, GameplayInputPromptDeviceTracker.CurrentDevice);
    }

    [Fact]
    public void A_touch_and_a_control_without_a_device_change_nothing()
    {
        var touchscreen = new Touchscreen();

        GameplayInputPromptDeviceTracker.NotifyControlUsed(touchscreen.PrimaryTouch, null);
        // This button was not added to a device, so there is nothing to classify; the keyboard set
        // by the constructor must remain.
        GameplayInputPromptDeviceTracker.NotifyControlUsed(new ButtonControl("loose"), null);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(null, null);

        Assert.Empty(_announced);
        Assert.Equal(GameplayInputPromptDevice.KeyboardMouse, GameplayInputPromptDeviceTracker.CurrentDevice);
    }

    /// <summary>
    /// Scheme list, kind of device used, expected class. In the third case a keyboard key passes
    /// over "Touch" for its name and "Gamepad" for its missing device, then matches "Joystick",
    /// which prompts as a gamepad.
    /// </summary>
    public static TheoryData<string, string, GameplayInputPromptDevice> SchemeCases => new()
    {
        // A joystick listed under "Joystick" prompts as a gamepad.
        { """[{ "name": "Joystick", "devices": [{ "path": "<Joystick>" }] }]""", "joystick", GameplayInputPromptDevice.Gamepad },
        // The first of our schemes that supports the device decides, in the asset's order.
        {
            """[{ "name": "Keyboard&Mouse", "devices": [{ "path": "<Gamepad>" }] }, { "name": "Gamepad", "devices": [{ "path": "<Gamepad>" }] }]""",
            "gamepad", GameplayInputPromptDevice.KeyboardMouse
        },
        // Schemes with other names and schemes without the device are skipped.
        {
            """[{ "name": "Touch", "devices": [{ "path": "<Keyboard>" }] }, { "name": "Gamepad", "devices": [{ "path": "<Gamepad>" }] }, { "name": "Joystick", "devices": [{ "path": "<Keyboard>" }] }]""",
            "keyboard", GameplayInputPromptDevice.Gamepad
        },
        // No scheme decides: the device's own type does.
        { """[{ "name": "Keyboard&Mouse", "devices": [{ "path": "<Keyboard>" }] }]""", "gamepad", GameplayInputPromptDevice.Gamepad },
    };

    [Theory]
    [MemberData(nameof(SchemeCases))]
    public void The_action_assets_control_schemes_decide_the_device_class(string schemes, string deviceKind, GameplayInputPromptDevice expected)
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay literal
        // JSON.
        var asset = InputActionAsset.FromJson($$"""{ "name": "Test", "maps": [], "controlSchemes": {{schemes}} }""");
        // The joystick's trigger is added to the device first, because a loose control would have
        // no device to match against a scheme.
        InputControl control = deviceKind switch
        {
            "joystick" => new Joystick().AddControl(new ButtonControl("trigger")),
            "gamepad" => new Gamepad().ButtonNorth,
            _ => new Keyboard()[Key.E],
        };

        GameplayInputPromptDeviceTracker.NotifyControlUsed(control, asset);

        Assert.Equal(expected, GameplayInputPromptDeviceTracker.CurrentDevice);
        // The test starts on the keyboard, so expecting the keyboard means no announcement, and
        // another class means exactly one.
        Assert.Equal(expected == GameplayInputPromptDevice.KeyboardMouse ? [] : [expected], _announced);
    }
}
