/*
 * Drives the on-screen touch controls from finger or mouse input to what the game sees: the
 * virtual gamepad, the prompt device, the player's exit action and the gun. A TouchFixture
 * supplies the canvas, overlay and scripted devices, and its options choose phone, mouse as touch,
 * gamepad, player and canvas scale. Most tests call StartRun, then send fingers at points found
 * with ScreenPointIn, so they follow the layout instead of fixed pixels. Visibility is a separate
 * matter from being built: dialogue, the end of a run and use of a physical gamepad hide the root
 * without removing it.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Touch;

/// <summary>
/// The tests work on static state such as InputSystem, the event bus and the prompt device tracker;
/// sharing a collection keeps xUnit from running them in parallel with the other classes in it.
/// </summary>
[Collection("Engine statics")]
public sealed class MobileControlsOverlayTests
{
    /// <summary>
    /// The expected child order under the safe area root, from back to front. The aim pointer is
    /// not a child of that root, so it is missing here.
    /// </summary>
    private static readonly string[] s_controls =
        ["Sensor Throw Touch Area", "Move Joystick", "Aim Joystick", "Exit Hold Button", "Collect Button"];

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_overlay_is_built_on_a_phone_or_with_the_mouse_mapped_to_a_touch_and_never_on_a_plain_desktop(
        bool phone, bool mouseAsTouch, bool built)
    {
        using var fixture = new TouchFixture(mobile: phone, mouseAsTouch: mouseAsTouch);
        fixture.StartRun();

        // One expected value covers the whole mode: the flag, the built root, the static input
        // preferences, the prompt device and the virtual gamepad must switch together.
        Assert.Equal(built, fixture.Overlay.enableMobileMode);
        Assert.Equal(built, fixture.Root != null);
        Assert.Equal(built, MobileControlsOverlay.IsVirtualOnScreenInputPreferred);
        Assert.Equal(built, MobileControlsOverlay.SuppressDirectPointerGameplayInput);
        Assert.Equal(built, MobileControlsOverlay.IsMobileInputPromptPreferred);
        Assert.Equal(built ? GameplayInputPromptDevice.Mobile : GameplayInputPromptDevice.KeyboardMouse,
            GameplayInputPromptDeviceTracker.CurrentDevice);
        Assert.Equal(built, InputSystem.VirtualGamepad != null);
    }

    [Fact]
    public void The_controls_sit_inside_the_safe_area_in_their_order_with_the_last_one_on_top()
    {
        using var fixture = new TouchFixture(safeArea: new Rect(40f, 30f, 1200f, 650f));
        fixture.StartRun();

        var safeArea = TouchFixture.RectOf(MobileControlsOverlay.SafeAreaRootName).Transform;
        Assert.Equal(s_controls, Enumerable.Range(0, safeArea.ChildCount).Select(i => safeArea.GetChild(i).SceneObject.Name));
        // Being the last sibling puts the overlay above the canvas's other children.
        Assert.Equal(fixture.Canvas!.Transform.ChildCount - 1, fixture.Root!.Transform.SiblingIndex);
        // The safe area runs from (40, 30) to (1240, 680). The move stick keeps 64 pixels from its
        // left and bottom edges, the aim stick 64 from the right with its top 220 above its own
        // bottom edge, and the exit button 22 from the top.
        AssertClose(new Vector2(40f + 64f, 30f + 64f), TouchFixture.ScreenPointIn("Move Joystick", 0f, 0f));
        AssertClose(new Vector2(1240f - 64f, 30f + 64f + 220f), TouchFixture.ScreenPointIn("Aim Joystick", 1f, 1f));
        AssertClose(new Vector2(1240f - 64f, 680f - 22f), TouchFixture.ScreenPointIn("Exit Hold Button", 1f, 1f));
        Assert.Equal(new Vector2(-174f, 424f), TouchFixture.RectOf("Collect Button").AnchoredPosition);
        Assert.False(TouchFixture.IsShown("Collect Button"));
        Assert.False(TouchFixture.IsShown("Aim Pointer"));
    }

    [Fact]
    public void Holding_the_exit_button_holds_start_on_the_virtual_pad_and_the_collect_button_is_bound_to_south()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        fixture.StartRun();
        var exit = TouchFixture.ScreenPointIn("Exit Hold Button");

        fixture.Finger(0, 1, true, exit);
        fixture.Host.Step();
        Assert.True(fixture.VirtualPad!.StartButton.IsPressed);
        Assert.False(fixture.VirtualPad.ButtonSouth.IsPressed);

        fixture.Finger(0, 1, false, exit);
        fixture.Host.Step();
        Assert.False(fixture.VirtualPad.StartButton.IsPressed);
        Assert.Equal(MobileControlsOverlay.ExitHoldVirtualControlPath,
            TouchFixture.RectOf("Exit Hold Button").GetComponent<OnScreenControl>()!.ControlPath);
        // The collect binding is read from its control path; this test does not press that button.
        Assert.Equal("<Gamepad>/buttonSouth", TouchFixture.RectOf("Collect Button").GetComponent<OnScreenControl>()!.ControlPath);
    }

    [Fact]
    public void With_the_mouse_as_a_touch_dragging_the_move_stick_with_the_mouse_moves_the_virtual_left_stick()
    {
        using var fixture = new TouchFixture(mobile: false, mouseAsTouch: true, withPlayer: false);
        fixture.StartRun();
        var mouse = fixture.Mouse!;
        // MoveMouse takes a movement, not a position, hence the subtraction of where the mouse is
        // now.
        fixture.Input.MoveMouse(TouchFixture.ScreenPointIn("Move Joystick") - mouse.Position.Value);
        fixture.Input.SetButton(mouse.LeftButton, true);
        fixture.Host.Step();
        // A drag of 60 pixels is enough for full output, so the stick reads exactly 1 upward.
        fixture.Input.MoveMouse(new Vector2(0f, 60f));
        fixture.Host.Step(2);
        Assert.Equal(new Vector2(0f, 1f), fixture.VirtualPad!.LeftStick.Value);

        fixture.Input.SetButton(mouse.LeftButton, false);
        fixture.Host.Step(2);
        Assert.Equal(Vector2.Zero, fixture.VirtualPad.LeftStick.Value);
    }

    [Fact]
    public void The_exit_button_feeds_the_players_exit_action_like_a_gamepads_start()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var exit = TouchFixture.ScreenPointIn("Exit Hold Button");

        fixture.Finger(0, 1, true, exit);
        fixture.Host.Step();

        // This reads the exit through the player's own input, one stage further than the virtual
        // pad's start button.
        Assert.True(PlayerGameplayInput.IsAnyExitHeld());
    }

    [Fact]
    public void The_overlay_hides_for_a_dialogue_and_at_the_runs_end_and_shows_again_at_the_next_start()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        fixture.StartRun();
        Assert.True(fixture.Root!.ActiveSelf);

        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        // No frame runs between the dispatch and this check, so the overlay must react inside the
        // event itself. While it is hidden, on-screen input is no longer preferred but prompts
        // stay mobile.
        Assert.False(fixture.Root.ActiveSelf);
        Assert.False(MobileControlsOverlay.IsVirtualOnScreenInputPreferred);
        Assert.True(MobileControlsOverlay.IsMobileInputPromptPreferred);
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        Assert.True(fixture.Root.ActiveSelf);

        foreach (var end in new[] { GameEvent.GameOver, GameEvent.LevelCompleted })
        {
            GameEventBus<GameEvent>.Dispatch(end);
            // A frame passes so that the overlay is shown to stay hidden, not merely to be hidden
            // by the event. Direct pointer input remains suppressed all the while.
            fixture.Host.Step();
            Assert.False(fixture.Root.ActiveSelf);
            Assert.True(MobileControlsOverlay.SuppressDirectPointerGameplayInput);
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
            Assert.True(fixture.Root.ActiveSelf);
        }
    }

    [Fact]
    public void With_a_physical_gamepad_the_overlay_waits_for_a_touch_and_hides_again_on_pad_input_without_a_finger()
    {
        using var fixture = new TouchFixture(withPlayer: false, withGamepad: true);
        var pad = fixture.Gamepad!;
        // Makes the gamepad the current device before the listener is attached, so this change is
        // not among those recorded.
        GameplayInputPromptDeviceTracker.NotifyControlUsed(pad.ButtonSouth, null);
        var announced = new List<GameplayInputPromptDevice>();
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged += announced.Add;
        try
        {
            WaitForATouch(fixture, pad);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive the test. Removal works
            // although announced.Add is written anew, because delegates with the same target and
            // method are equal.
            GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= announced.Add;
        }
        // The touch announces Mobile and the lift announces Gamepad; pushing the pad while the
        // finger rests must add nothing.
        Assert.Equal([GameplayInputPromptDevice.Mobile, GameplayInputPromptDevice.Gamepad], announced);
    }

    /// <summary>
    /// Holds the steps of the test above, so that its finally block can detach the listener
    /// whichever assertion fails.
    /// </summary>
    private static void WaitForATouch(TouchFixture fixture, Gamepad pad)
    {
        fixture.StartRun();
        Assert.False(fixture.Root!.ActiveSelf);
        Assert.Equal(GameplayInputPromptDevice.Gamepad, GameplayInputPromptDeviceTracker.CurrentDevice);

        var empty = new Vector2(640f, 600f);
        fixture.Finger(0, 1, true, empty);
        Assert.True(fixture.Root.ActiveSelf);
        Assert.Equal(GameplayInputPromptDevice.Mobile, GameplayInputPromptDeviceTracker.CurrentDevice);

        // A finger resting anywhere keeps the controls while the pad is pushed.
        fixture.Input.SetVector(pad.LeftStick, new Vector2(0.3f, 0f));
        fixture.Host.Step(2);
        Assert.True(fixture.Root.ActiveSelf);

        // The pad's left stick is still at 0.3, so the first frame without a finger counts as
        // gamepad use and hides the controls.
        fixture.Finger(0, 1, false, empty);
        fixture.Host.Step();
        Assert.False(fixture.Root.ActiveSelf);
        Assert.Equal(GameplayInputPromptDevice.Gamepad, GameplayInputPromptDeviceTracker.CurrentDevice);
    }

    [Fact]
    public void Lifting_a_finger_from_a_stick_with_a_gamepad_connected_keeps_the_controls()
    {
        using var fixture = new TouchFixture(withPlayer: false, withGamepad: true);
        fixture.StartRun();
        // A touch on an empty spot brings the overlay up. Lifting it leaves the overlay shown,
        // since the physical pad is idle.
        fixture.Finger(0, 1, true, new Vector2(640f, 600f));
        fixture.Finger(0, 1, false, new Vector2(640f, 600f));
        fixture.Host.Step();
        Assert.True(fixture.Root!.ActiveSelf);
        var move = TouchFixture.ScreenPointIn("Move Joystick");
        fixture.Finger(0, 1, true, move);
        fixture.Finger(0, 1, true, move + new Vector2(60f, 0f));
        fixture.Host.Step();

        // Lifting sends the virtual left stick back to zero. That change comes from the overlay's
        // own gamepad and must not pass for use of the physical one, which would hide the
        // controls.
        fixture.Finger(0, 1, false, move + new Vector2(60f, 0f));
        fixture.Host.Step(2);

        Assert.True(fixture.Root.ActiveSelf);
        Assert.Equal(Vector2.Zero, fixture.VirtualPad!.LeftStick.Value);
    }

    [Fact]
    public void Without_a_canvas_nothing_is_built_and_each_application_of_the_mode_warns_again()
    {
        // Capturing starts before the fixture is made, so warnings logged during its set-up are
        // counted too.
        using var capture = Log.Capture();
        using var fixture = new TouchFixture(withPlayer: false, withCanvas: false);
        fixture.Overlay.EnableMobileMode = true;

        const string warning = "[MobileControlsOverlay] No Canvas found for mobile controls.";
        var warnings = capture.Entries.Where(e => e.Message == warning).ToList();
        // A lower bound, because the mode may be applied more than once before the setter above
        // applies it again.
        Assert.True(warnings.Count >= 2);
        Assert.All(warnings, w => Assert.Same(fixture.Overlay, w.Context));
        Assert.Null(fixture.Root);
    }

    [Theory]
    [InlineData(1f, 51f)]
    [InlineData(2f, 25.5f)]
    public void The_aim_pointer_keeps_its_size_in_screen_pixels(float scale, float side)
    {
        using var fixture = new TouchFixture(withPlayer: false, canvasScale: scale);

        // SizeDelta is in canvas units, so the 51 pixel side is divided by the scale: 51 / 2 =
        // 25.5.
        Assert.Equal(new Vector2(side), TouchFixture.RectOf("Aim Pointer").SizeDelta);
    }

    [Fact]
    public void The_aim_pointer_stands_in_the_aim_sticks_direction_while_held_far_enough_and_hides_when_it_lifts()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var aim = TouchFixture.ScreenPointIn("Aim Joystick");
        var player = fixture.ScreenOf(Vector2.Zero);

        fixture.Finger(0, 1, true, aim);
        fixture.Finger(0, 1, true, aim + new Vector2(0f, 40f));
        Assert.True(TouchFixture.IsShown("Aim Pointer"));
        // The pointer stands 720 * 0.45 = 324 pixels from the player, straight up like the drag.
        AssertClose(player + new Vector2(0f, 720f * 0.45f), TouchFixture.ScreenPointIn("Aim Pointer"));

        // 0.05 of full output is under the pointer's threshold.
        var smallDrag = 72f * (0.026666667f + 0.05f * (0.6333333f - 0.026666667f));
        // The sum above turns an output back into a drag: output starts at about 0.027 of 72
        // pixels and is full at about 0.633, so 0.05 of output needs 72 * 0.057, about 4.1 pixels.
        fixture.Finger(0, 1, true, aim + new Vector2(0f, smallDrag));
        Assert.False(TouchFixture.IsShown("Aim Pointer"));

        // A longer drag to the left brings the pointer back, so the hiding that follows is caused
        // by the lift.
        fixture.Finger(0, 1, true, aim + new Vector2(-40f, 0f));
        Assert.True(TouchFixture.IsShown("Aim Pointer"));
        fixture.Finger(0, 1, false, aim + new Vector2(-40f, 0f));
        fixture.Host.Step();
        Assert.False(TouchFixture.IsShown("Aim Pointer"));
    }

    [Fact]
    public void Releasing_the_aim_stick_after_a_long_drag_fires_the_gun()
    {
        using var fixture = new TouchFixture();
        // The loadout includes the gun and is set before the run starts; without a gun the release
        // would have nothing to fire.
        fixture.Controller!.ApplyLdtkPlayerLoadout(hasGun: true, hasSensorBomb: true);
        fixture.StartRun();
        var shots = 0;
        GameEventHandler onShot = _ => shots++;
        GameEventBus<GameEvent>.Listen(GameEvent.PlayerShot, onShot);
        try
        {
            var aim = TouchFixture.ScreenPointIn("Aim Joystick");
            fixture.Finger(0, 1, true, aim);
            // By the mapping used in the pointer test, output is full from about 45.6 pixels, so
            // 60 is well past it and counts as a valid drag.
            fixture.Finger(0, 1, true, aim + new Vector2(0f, 60f));
            Assert.True(fixture.Controller.IsMobileAimJoystickGestureActive);
            Assert.True(fixture.Controller.MobileAimJoystickHadValidDrag);

            fixture.Finger(0, 1, false, aim + new Vector2(0f, 60f));

            // The test steps no frame after the lift, so the release itself must have fired, and
            // exactly once.
            Assert.Equal(1, shots);
            Assert.False(fixture.Controller.IsMobileAimJoystickGestureActive);
        }
        finally
        {
            GameEventBus<GameEvent>.Remove(GameEvent.PlayerShot, onShot);
        }
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
