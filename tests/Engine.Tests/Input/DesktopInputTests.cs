/*
 * Drives DesktopInput with virtual SDL devices and reads the result through the engine's Keyboard,
 * Mouse, Gamepad and Joystick objects. A test creates the host, then the backend, then the device,
 * and using declarations dispose them in reverse. Attaching, detaching and setting buttons or axes
 * show up only after the next host step, whereas rumble goes the other way and is recorded by the
 * pad at once. The input system is static, so the shared collection keeps these tests from running
 * in parallel with others in it.
 */
using System.Numerics;
using SDL;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Raylib.Input;

namespace Zelka.Engine.Tests.Input;

/// <summary>
/// The real desktop backend, its pads plugged in through SDL's virtual joystick driver; raylib's keyboard and
/// mouse read as idle without a window.
/// </summary>
[Collection("Engine statics")]
public sealed class DesktopInputTests
{
    [Fact]
    public void TheDesktopBackendOwnsAKeyboardAndAMouseUntilDisposedAndSurvivesAHostReset()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var input = new DesktopInput();
        // A try/finally instead of a using declaration, because the last asserts look at the state
        // after Dispose.
        try
        {
            Assert.Same(input, InputSystem.Backend);
            var keyboard = Keyboard.Current;
            Assert.NotNull(keyboard);
            Assert.NotNull(Mouse.Current);

            InputSystem.Reset();
            Assert.Null(Keyboard.Current);
            // Reset drops the current devices, but the next update has the backend bring back the
            // same keyboard object, so references held across a reset stay good.
            InputSystem.Update();
            Assert.Same(keyboard, Keyboard.Current);
            Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            input.Dispose();
        }
        Assert.Null(InputSystem.Backend);
        Assert.Null(Keyboard.Current);
        Assert.Null(Mouse.Current);
    }

    [Fact]
    public void APadPluggedInWhileRunningIsAGamepadWithinAFrameAndUnpluggingItLeavesTheKeyboard()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        using var input = new DesktopInput();
        // Lets the backend settle with no pad attached, so the keyboard taken here is the one to
        // compare with after unplugging.
        host.Step();
        var keyboard = Keyboard.Current;

        using (var pad = VirtualSdlPad.AttachGamepad("Plugged Pad"))
        {
            host.Step();
            var gamepad = FindGamepad(pad);
            Assert.Same(gamepad, Gamepad.Current);
            Assert.True(GamepadIsPhysical(gamepad));

            pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            host.Step();
            Assert.True(gamepad.ButtonSouth.WasPressedThisFrame);

            // Unplugged with the button still held: it goes, and nothing is left pressed or current.
            pad.Detach();
            host.Step();
            Assert.False(gamepad.Added);
            Assert.DoesNotContain(gamepad, Gamepad.All);
            Assert.NotSame(gamepad, Gamepad.Current);
            // Extra frames with the device gone, so that any late complaint about it lands in the
            // log checked at the end.
            host.Step(3);
        }

        Assert.Same(keyboard, Keyboard.Current);
        Assert.True(keyboard!.Added);
        // The same product name is used again on purpose: FindGamepad accepts exactly one match,
        // so this also fails if the first pad is still listed.
        using (var again = VirtualSdlPad.AttachGamepad("Plugged Pad"))
        {
            host.Step();
            Assert.Same(FindGamepad(again), Gamepad.Current);
        }
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, "buttonSouth")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, "buttonEast")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, "buttonWest")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, "buttonNorth")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, "leftShoulder")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, "rightShoulder")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK, "leftStickPress")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK, "rightStickPress")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, "start")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, "select")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, "dpad/up")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, "dpad/left")]
    public void EachMappedButtonPressesItsOwnControlAndNoOther(SDL_GamepadButton button, string control)
    {
        using var host = new TestHost();
        using var input = new DesktopInput();
        using var pad = VirtualSdlPad.AttachGamepad();
        host.Step();
        var gamepad = FindGamepad(pad);

        pad.SetButton(button, true);
        host.Step();

        // Gathers the paths of all pressed buttons, so comparing with a one-element list catches a
        // missing press as well as a stray second one.
        var pressed = Buttons(gamepad).Where(b => b.Control.IsPressed).Select(b => b.Path).ToArray();
        Assert.Equal([control], pressed);
    }

    [Fact]
    public void SticksTurnUpwardsAndTriggersReadFromRestToFullTravel()
    {
        using var host = new TestHost();
        using var input = new DesktopInput();
        using var pad = VirtualSdlPad.AttachGamepad();
        host.Step();
        var gamepad = FindGamepad(pad);
        // Read before any axis is set: a trigger at rest has to give 0, not the middle of its
        // range.
        Assert.Equal(0f, gamepad.LeftTrigger.Value);

        // SDL's sticks grow downwards.
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0.5f);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0.25f);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, -1f);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, -0.75f);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 0.4f);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 1f);
        host.Step();

        // Only Y changes sign: 0.25 down in SDL becomes -0.25 here, and -0.75 becomes 0.75. X
        // passes through as it is.
        AssertNear(new Vector2(0.5f, -0.25f), gamepad.LeftStick.Value);
        AssertNear(new Vector2(-1f, 0.75f), gamepad.RightStick.Value);
        Assert.Equal(0.4f, gamepad.LeftTrigger.Value, 3);
        // A pull of 0.4 is reported as a value but stays under the press point, while full travel
        // counts as a press.
        Assert.False(gamepad.LeftTrigger.IsPressed);
        Assert.Equal(1f, gamepad.RightTrigger.Value, 3);
        Assert.True(gamepad.RightTrigger.WasPressedThisFrame);
    }

    [Fact]
    public void AStickSdlCannotMapIsAJoystickWithNumberedButtonsAnUpwardStickAxesAndAHat()
    {
        using var host = new TestHost();
        using var input = new DesktopInput();
        using var stick = VirtualSdlPad.AttachJoystick("Flight Stick", buttons: 12, axes: 4, hats: 1);
        host.Step();

        // With no gamepad mapping for it, the stick must be listed as a joystick and must not turn
        // up among the gamepads as well.
        var joystick = Assert.Single(Joystick.All, j => j.Product == "Flight Stick");
        Assert.Same(joystick, Joystick.Current);
        Assert.DoesNotContain(Gamepad.All, g => g.Product == "Flight Stick");
        // The order matters. Of the 12 buttons the first is called "trigger" and the rest are
        // numbered from 2; the first two axes merge into "stick", the other two become "z" and
        // "rz", and the hat comes last.
        Assert.Equal(["trigger", "button2", "button3", "button4", "button5", "button6", "button7", "button8",
            "button9", "button10", "button11", "button12", "stick", "z", "rz", "hat"],
            joystick.Children.Select(c => c.Name));

        stick.SetButton(0, true);
        // SDL counts buttons from 0 while the names count from 1, so index 3 is "button4".
        stick.SetButton(3, true);
        stick.SetAxis(0, -0.5f);
        stick.SetAxis(1, 0.5f);
        stick.SetAxis(3, 1f);
        stick.SetHat(0, (byte)(SDL3.SDL_HAT_UP | SDL3.SDL_HAT_RIGHT));
        host.Step();

        Assert.True(Child<ButtonControl>(joystick, "trigger").WasPressedThisFrame);
        Assert.True(Child<ButtonControl>(joystick, "button4").IsPressed);
        Assert.False(Child<ButtonControl>(joystick, "button2").IsPressed);
        // X stays at -0.5, and SDL's downward Y of 0.5 flips to -0.5.
        AssertNear(new Vector2(-0.5f, -0.5f), Child<Vector2Control>(joystick, "stick").Value);
        Assert.Equal(1f, Child<AxisControl>(joystick, "rz").Value, 3);
        // The hat's diagonal is (1, 1): each direction counts in full, without scaling to unit
        // length, and up is already positive.
        Assert.Equal(new Vector2(1f, 1f), Child<DpadControl>(joystick, "hat").Value);

        stick.Detach();
        host.Step();
        Assert.False(joystick.Added);
        Assert.Null(Joystick.Current);
    }

    [Fact]
    public void MotorSpeedsReachThePadAsSdlRumbleAndStopAtZero()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        using var input = new DesktopInput();
        using var pad = VirtualSdlPad.AttachGamepad();
        host.Step();
        var gamepad = FindGamepad(pad);

        gamepad.SetMotorSpeeds(0.45f, 0.65f);
        gamepad.SetMotorSpeeds(0f, 0f);
        gamepad.SetMotorSpeeds(1f, 0.25f);

        // Speeds are scaled by 65535 and cut off, not rounded: 0.45 gives 29490.75, sent as 29490,
        // and 0.25 gives 16383.75, sent as 16383. No step is taken between the calls, so each one
        // has to reach the pad directly, the zero pair included.
        Assert.Equal([(29490, 42597), (0, 0), (65535, 16383)], pad.Rumbles.Select(r => ((int)r.Low, (int)r.High)));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void APadWhoseRumbleFailsWarnsOnceAndKeepsPlaying()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        using var input = new DesktopInput();
        using var pad = VirtualSdlPad.AttachGamepad("Dead Motors", rumbleWorks: false);
        host.Step();
        var gamepad = FindGamepad(pad);

        // Six calls on a pad that refuses rumble must add up to a single warning, or a game that
        // rumbles often would flood the log.
        for (var i = 0; i < 3; i++)
        {
            gamepad.SetMotorSpeeds(0.45f, 0.65f);
            gamepad.SetMotorSpeeds(0f, 0f);
        }
        pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, true);
        host.Step();

        // Shows that the calls did reach the pad, so the warning comes from a refused rumble and
        // not from one that was never sent.
        Assert.NotEmpty(pad.Rumbles);
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[DesktopInput] Rumble failed on 'Dead Motors'", warning.Message);
        Assert.True(gamepad.ButtonNorth.WasPressedThisFrame);
    }

    /// <summary>
    /// Looks the pad up by product name and fails on no match or on several, so the pad needs a
    /// step after attaching and a name that no other listed pad has.
    /// </summary>
    private static Gamepad FindGamepad(VirtualSdlPad pad) => Assert.Single(Gamepad.All, g => g.Product == pad.Name);

    /// <summary>
    /// Matches the interface name against the four accepted ones; a virtual SDL pad has to report
    /// one of them too.
    /// </summary>
    private static bool GamepadIsPhysical(Gamepad gamepad) =>
        gamepad.InterfaceName is "Linux" or "XInput" or "OSX" or "HID";

    /// <summary>
    /// IsType wants the exact type, so a missing child or a subclass of T fails here instead of at
    /// the later value check.
    /// </summary>
    private static T Child<T>(InputControl device, string path) where T : InputControl =>
        Assert.IsType<T>(device.TryGetChild(path));

    /// <summary>
    /// Flattens the pad to its pressable parts. The dpad is a single child holding four buttons, so
    /// its directions are listed under the "dpad/..." paths that the theory rows use.
    /// </summary>
    private static IEnumerable<(string Path, ButtonControl Control)> Buttons(Gamepad gamepad)
    {
        foreach (var child in gamepad.Children)
        {
            if (child is ButtonControl button)
            {
                yield return (child.Name, button);
            }
            else if (child is DpadControl dpad)
            {
                yield return ("dpad/up", dpad.Up);
                yield return ("dpad/down", dpad.Down);
                yield return ("dpad/left", dpad.Left);
                yield return ("dpad/right", dpad.Right);
            }
        }
    }

    /// <summary>
    /// Three decimals are enough, as SDL carries axes as 16-bit integers and a value such as 0.5
    /// does not come back exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
