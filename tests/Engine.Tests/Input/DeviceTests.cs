/*
 * Checks how devices turn raw backend state into per-frame values, press and release edges, and
 * the current device of a kind. A typical test builds an InputFixture, adds a device through its
 * Backend, queues state with a Set call and then calls Step, since control values change only when
 * a frame commits. Adding, removing and warping are asserted without a Step in between.
 * Gamepad.Current, Touchscreen.Current and the InputSystem members are static, so the tests share
 * them and the fixture is disposed as each test that made one ends.
 */
using System.Numerics;
using Zelka.Engine.Input;

namespace Zelka.Engine.Tests.Input;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests read and change static
/// device lists and switches, so a parallel run could see another test's devices.
/// </summary>
[Collection("Engine statics")]
public sealed class DeviceTests
{
    /// <summary>
    /// Follows one key through press, hold and release. An edge is true only in the frame whose
    /// Step brought the change, while IsPressed follows the held state.
    /// </summary>
    [Fact]
    public void KeyEdgesHoldForTheWholeFrameAndClearOnTheNext()
    {
        using var input = new InputFixture();
        var keyboard = input.Backend.AddKeyboard();
        var e = keyboard[Key.E];

        input.Backend.SetKey(Key.E, true);
        Assert.False(e.IsPressed); // nothing is seen before the frame commits
        input.Step();
        Assert.True(e.WasPressedThisFrame);
        Assert.True(e.WasPressedThisFrame); // asked twice in a frame, same answer
        // Nothing new is queued, so this frame shows the edge expiring while the key stays down.
        input.Step();
        Assert.False(e.WasPressedThisFrame);
        Assert.True(e.IsPressed);
        input.Backend.SetKey(Key.E, false);
        input.Step();
        Assert.True(e.WasReleasedThisFrame);
        Assert.False(e.IsPressed);
        // Lookup by name gives the same control object as the indexer. The names are the spellings
        // binding paths use: Digit1 answers to "1", as in <Keyboard>/1.
        Assert.Same(e, keyboard.FindKey("e"));
        Assert.Equal("1", keyboard[Key.Digit1].Name);
        Assert.Equal("leftShift", keyboard[Key.LeftShift].Name);
    }

    /// <summary>
    /// The two values sit on either side of half travel: 0.3 is not a press, 0.7 is. The last
    /// assertion shows that Value keeps 0.7 and is not rounded up to 1 once the trigger counts as
    /// pressed.
    /// </summary>
    [Fact]
    public void TriggersArePressedFromHalfTravelAndKeepTheirAnalogValue()
    {
        using var input = new InputFixture();
        var pad = input.Backend.AddGamepad();

        input.Backend.SetAxis(pad.RightTrigger, 0.3f);
        input.Step();
        Assert.False(pad.RightTrigger.IsPressed);
        input.Backend.SetAxis(pad.RightTrigger, 0.7f);
        input.Step();
        Assert.True(pad.RightTrigger.WasPressedThisFrame);
        Assert.Equal(0.7f, pad.RightTrigger.Value);
    }

    /// <summary>
    /// The first move gives (3, 4) for both delta and position. After a Step without movement the
    /// delta is back to zero, so motion is not counted twice.
    /// </summary>
    [Fact]
    public void MouseDeltaCountsForOneFrameAndWarpGoesToTheBackend()
    {
        using var input = new InputFixture();
        var mouse = input.Backend.AddMouse();

        input.Backend.MoveMouse(new Vector2(3, 4));
        input.Step();
        Assert.Equal(new Vector2(3, 4), mouse.Delta.Value);
        Assert.Equal(new Vector2(3, 4), mouse.Position.Value);
        input.Step();
        Assert.Equal(Vector2.Zero, mouse.Delta.Value);

        mouse.WarpCursorPosition(new Vector2(100, 50));
        // The backend has the warp before any Step, but the position is asserted only after the
        // next one.
        Assert.Equal(new Vector2(100, 50), input.Backend.LastWarp);
        input.Step();
        Assert.Equal(new Vector2(100, 50), mouse.Position.Value);
    }

    /// <summary>
    /// 0.25 passes through unchanged and 2 arrives as 1. No Step is needed, because the speeds go
    /// out to the device and are not read from it.
    /// </summary>
    [Fact]
    public void MotorSpeedsReachTheBackendClampedToOne()
    {
        using var input = new InputFixture();
        var pad = input.Backend.AddGamepad();

        pad.SetMotorSpeeds(0.25f, 2f);

        Assert.Equal((0.25f, 1f), input.Backend.GetMotorSpeeds(pad));
    }

    /// <summary>
    /// One finger with id 7 goes through Began, Stationary, Moved, Ended and None, one phase for
    /// each Step.
    /// </summary>
    [Fact]
    public void TouchPhasesFollowTheFingerFromBeganToEnded()
    {
        using var input = new InputFixture();
        var screen = input.Backend.AddTouchscreen();
        var touch = screen.PrimaryTouch;

        input.Backend.SetTouch(screen, 0, 7, true, new Vector2(10, 10));
        input.Step();
        Assert.Equal(TouchPhase.Began, touch.Phase);
        Assert.Equal(7, touch.TouchId);
        Assert.True(touch.Press.WasPressedThisFrame);
        // The finger is still down and has not moved since the last frame, which is what makes it
        // Stationary.
        input.Step();
        Assert.Equal(TouchPhase.Stationary, touch.Phase);
        input.Backend.SetTouch(screen, 0, 7, true, new Vector2(20, 10));
        input.Step();
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        Assert.Same(touch, screen.FindTouch(7));
        // The finger lifts where it last was, so the phase goes to Ended and not Moved. Ended
        // lasts one frame; after it the id can no longer be found.
        input.Backend.SetTouch(screen, 0, 7, false, new Vector2(20, 10));
        input.Step();
        Assert.Equal(TouchPhase.Ended, touch.Phase);
        input.Step();
        Assert.Equal(TouchPhase.None, touch.Phase);
        Assert.Null(screen.FindTouch(7));
    }

    [Fact]
    public void TheDeveloperSwitchMapsTheMouseToOneTouchAndRemovesItWhenOff()
    {
        using var input = new InputFixture();
        input.Backend.AddMouse();
        input.Step();
        Assert.Null(Touchscreen.Current);

        // Static switch: the touchscreen is asserted only after the Step that follows a change,
        // both when it appears and when it goes.
        InputSystem.MouseAsTouch = true;
        input.Backend.MoveMouse(new Vector2(40, 30));
        input.Backend.SetButton(input.Backend.Mouse!.LeftButton, true);
        input.Step();
        var touch = Assert.IsType<Touchscreen>(Touchscreen.Current).PrimaryTouch;
        Assert.Equal(TouchPhase.Began, touch.Phase);
        Assert.Equal(new Vector2(40, 30), touch.Position.Value);
        input.Backend.SetButton(input.Backend.Mouse!.LeftButton, false);
        input.Step();
        Assert.Equal(TouchPhase.Ended, touch.Phase);
        // The id can still be read in the Ended frame, so a consumer can match the end of the
        // touch to its beginning.
        Assert.Equal(1, touch.TouchId);

        InputSystem.MouseAsTouch = false;
        input.Step();
        Assert.Null(Touchscreen.Current);
    }

    [Fact]
    public void CurrentFollowsTheNewestAddedThenTheLastActuatedAboveTheNoiseFloor()
    {
        using var input = new InputFixture();
        var first = input.Backend.AddGamepad(name: "First");
        var second = input.Backend.AddGamepad(name: "Second");
        // Adding a device makes it current at once, without a Step.
        Assert.Same(second, Gamepad.Current);

        input.Backend.SetButton(first.ButtonEast, true);
        input.Step();
        Assert.Same(first, Gamepad.Current);

        // Stick drift on the other pad does not steal it.
        input.Backend.SetVector(second.LeftStick, new Vector2(0.05f, 0f));
        input.Step();
        Assert.Same(first, Gamepad.Current);

        // The first pad's east button is still held, but only changes count.
        input.Backend.SetVector(second.LeftStick, new Vector2(0.6f, 0f));
        input.Step();
        Assert.Same(second, Gamepad.Current);
        // A frame with no changes leaves Current alone, although the first pad's button and the
        // second pad's stick are both still held.
        input.Step();
        Assert.Same(second, Gamepad.Current);

        // Removing the current pad falls back to the remaining one without a Step, and removing
        // the last leaves null.
        input.Backend.Remove(second);
        Assert.Same(first, Gamepad.Current);
        Assert.Equal([first], Gamepad.All);
        input.Backend.Remove(first);
        Assert.Null(Gamepad.Current);
    }

    /// <summary>
    /// The joystick is added after the pad, yet does not displace it: each kind has its own
    /// Current.
    /// </summary>
    [Fact]
    public void CurrentIsKeptPerKind()
    {
        using var input = new InputFixture();
        var pad = input.Backend.AddGamepad();
        var joystick = input.Backend.AddJoystick();

        Assert.Same(pad, Gamepad.Current);
        Assert.Same(joystick, Joystick.Current);
    }

    /// <summary>
    /// With twelve buttons, "Button12" is found despite its capital and "button13" is past the end.
    /// "hatswitch" shows that a name merely starting with "hat" is no match. Null stands for no
    /// such child.
    /// </summary>
    [Theory]
    [InlineData("trigger", typeof(ButtonControl))]
    [InlineData("button2", typeof(ButtonControl))]
    [InlineData("Button12", typeof(ButtonControl))]
    [InlineData("stick", typeof(Vector2Control))]
    [InlineData("hat", typeof(DpadControl))]
    [InlineData("z", typeof(AxisControl))]
    [InlineData("rz", typeof(AxisControl))]
    [InlineData("hatswitch", null)]
    [InlineData("button13", null)]
    public void JoystickChildrenAreFoundByName(string name, Type? expected)
    {
        using var input = new InputFixture();
        var joystick = input.Backend.AddJoystick(buttonCount: 12);

        var control = joystick.TryGetChild(name);

        Assert.Equal(expected, control?.GetType());
    }

    [Fact]
    public void AJoystickHatReadsAsADirectionAndItsButtonsHaveEdges()
    {
        using var input = new InputFixture();
        var joystick = input.Backend.AddJoystick();
        var hat = (DpadControl)joystick.TryGetChild("hat")!;
        var button = (ButtonControl)joystick.TryGetChild("button3")!;

        input.Backend.SetDpad(hat, up: true, down: false, left: true, right: false);
        input.Backend.SetButton(button, true);
        input.Step();

        // Up and left together read as (-1, 1), so up is positive Y and the diagonal is not scaled
        // to unit length, unlike the four-key composite of an action.
        Assert.Equal(new Vector2(-1, 1), hat.Value);
        Assert.True(hat.Up.WasPressedThisFrame);
        Assert.True(button.WasPressedThisFrame);
        Assert.Equal("/Joystick/button3", button.Path);
    }

    [Fact]
    public void TheVirtualPadIsPresentWhileUsedAndMatchesGamepadPaths()
    {
        using var input = new InputFixture();
        Assert.Null(InputSystem.VirtualGamepad);

        var pad = InputSystem.RetainVirtualGamepad();
        // A second retain returns no new pad but counts as another user, so two releases are
        // needed before the pad goes away.
        InputSystem.RetainVirtualGamepad();
        Assert.Same(pad, InputSystem.VirtualGamepad);
        Assert.Equal("Virtual", pad.InterfaceName);
        Assert.Contains(pad, Gamepad.All);
        // The virtual pad answers to <Gamepad> paths, so ordinary gamepad bindings reach it
        // without a binding of their own.
        Assert.True(InputControlPath.Matches("<Gamepad>/start", pad.StartButton));
        Assert.False(InputControlPath.Matches("<Joystick>/start", pad.StartButton));

        InputSystem.ReleaseVirtualGamepad();
        Assert.NotNull(InputSystem.VirtualGamepad);
        InputSystem.ReleaseVirtualGamepad();
        Assert.Null(InputSystem.VirtualGamepad);
        Assert.DoesNotContain(pad, Gamepad.All);
    }

    /// <summary>
    /// In order: no angle brackets around the device, an empty device name, no slash before the
    /// control, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("Gamepad/start")]
    [InlineData("<>/start")]
    [InlineData("<Gamepad>start")]
    [InlineData("")]
    public void MalformedControlPathsAreRefused(string path)
    {
        Assert.Throws<FormatException>(() => InputControlPath.Parse(path));
    }
}
