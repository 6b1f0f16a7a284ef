/*
 * Plays the game through the real SDL backend. Each test builds a rig, attaches a virtual device
 * and steps the host, so that a changed control turns into input the player's queries can be asked
 * about. The step after attaching gives the backend a frame with the device at rest, and the next
 * one delivers the change under test. The rumble tests run the other way, from a shot enemy to the
 * strengths the virtual pad recorded. Devices are declared after the rig, so they are disposed
 * before it.
 */
using System.Numerics;
using SDL;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Raylib.Input;
using Zelka.Game.Tests.Enemies;
using Zelk48.Platform;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>
/// The game played through the real desktop backend with pads from SDL's virtual joystick driver: what the
/// shipped bindings make of each control, and the kill rumble as the pad itself receives it.
/// </summary>
[Collection("Engine statics")]
public sealed class DesktopPadPlayTests
{
    /// <summary>
    /// The whole list is compared, in the order Answers() adds to it, so a row fails on an extra
    /// query as well as on a missing one. The empty row for the east button therefore also shows
    /// that it does not dodge.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, new[] { "confirm", "submit", "interact" })]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, new[] { "restart" })]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, new[] { "item1" })]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, new string[0])]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, new[] { "item1", "cycle" })]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, new[] { "item2", "cycle" })]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, new[] { "exit" })]
    public void EachPadButtonAnswersTheGameplayQueriesTheShippedBindingsGiveIt(
        SDL_GamepadButton button, string[] expected)
    {
        using var rig = new DesktopRig();
        using var pad = VirtualSdlPad.AttachGamepad();
        rig.Host.Step();

        pad.SetButton(button, true);
        rig.Host.Step();

        Assert.Equal(expected, rig.Answers());
    }

    [Theory]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, "fire")]
    [InlineData(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, "aimFocus")]
    public void PullingATriggerFiresOrHoldsAimFocus(SDL_GamepadAxis trigger, string expected)
    {
        using var rig = new DesktopRig();
        using var pad = VirtualSdlPad.AttachGamepad();
        rig.Host.Step();

        // A pull of 0.4 must answer nothing, which places the press point above it and at or below
        // the 0.9 that follows.
        pad.SetAxis(trigger, 0.4f);
        rig.Host.Step();
        Assert.Empty(rig.Answers());

        // The trigger crosses its press point in this frame. Fire needs that crossing, since it
        // asks for a press, while aimFocus only asks whether the trigger is held.
        pad.SetAxis(trigger, 0.9f);
        rig.Host.Step();
        Assert.Equal([expected], rig.Answers());
    }

    // The shipped bindings put both sticks on actions, so each passes the radial dead zone (0.15..0.95) once.
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.4375f)]
    [InlineData(0.96f, 1f)]
    public void BothSticksMoveAndAimThroughTheDeadZone(float deflection, float expected)
    {
        using var rig = new DesktopRig();
        using var pad = VirtualSdlPad.AttachGamepad();
        rig.Host.Step();

        // Right on the left stick; up (SDL's negative y) on the right one.
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, deflection);
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, -deflection);
        rig.Host.Step();

        // For 0.5 the result is (0.5 - 0.15) / (0.95 - 0.15) = 0.4375. A deflection of 0.1 lies
        // under the lower bound and gives 0, and 0.96 lies over the upper one and gives a full 1.
        AssertNear(new Vector2(expected, 0f), rig.Input.ReadMove());
        AssertNear(new Vector2(0f, expected), rig.Input.ReadLook());
    }

    /// <summary>
    /// The numbers index the joystick's raw buttons, which have no SDL gamepad names. As with the
    /// pad buttons, the list must match exactly and in order.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "confirm", "submit", "interact" })]
    [InlineData(2, new[] { "item1" })]
    [InlineData(3, new[] { "restart" })]
    [InlineData(6, new[] { "cycle" })]
    [InlineData(8, new[] { "aimFocus" })]
    [InlineData(9, new[] { "fire" })]
    public void AStickSdlCannotMapAnswersThroughItsNumberedButtons(int button, string[] expected)
    {
        using var rig = new DesktopRig();
        using var stick = VirtualSdlPad.AttachJoystick();
        rig.Host.Step();

        stick.SetButton(button, true);
        rig.Host.Step();

        // With no current gamepad, the answers below can only have come through the joystick.
        Assert.Null(Gamepad.Current);
        Assert.Equal(expected, rig.Answers());
    }

    // No look binding for a joystick: its right stick is read dead-zoned, then the look vector passes the dead
    // zone again.
    [Fact]
    public void AStickSdlCannotMapMovesOnItsStickAndAimsOnZAndRz()
    {
        using var rig = new DesktopRig();
        using var stick = VirtualSdlPad.AttachJoystick();
        rig.Host.Step();

        stick.SetAxis(1, -0.5f);
        stick.SetAxis(2, 0.5f);
        rig.Host.Step();

        // Axis 1 is pushed negative and the move comes out positive in y, so the sign is flipped
        // on the way. One dead-zone pass turns 0.5 into 0.4375.
        AssertNear(new Vector2(0f, 0.4375f), rig.Input.ReadMove());
        // The second pass takes the 0.4375 left by the first: (0.4375 - 0.15) / 0.8 = 0.359375.
        AssertNear(new Vector2(0.359375f, 0f), rig.Input.ReadLook());
    }

    [Fact]
    public void UnpluggingThePadMidMoveStopsThePlayerAndLeavesTheKeyboardInCharge()
    {
        using var rig = new DesktopRig();
        using var capture = Log.Capture();
        // Taken before the pad arrives, so the check at the end can show that plugging and
        // unplugging left the same keyboard device in place.
        var keyboard = Keyboard.Current;
        using var pad = VirtualSdlPad.AttachGamepad();
        rig.Host.Step();
        pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 1f);
        rig.Host.Step();
        // Confirms that the stick really moves the player; without this the zero after unplugging
        // would prove nothing.
        Assert.Equal(1f, rig.Input.ReadMove().X, 3);

        pad.Detach();
        rig.Host.Step();

        // The stick was never returned to its centre, so the zero comes from the pad's removal and
        // not from a released control.
        Assert.Equal(Vector2.Zero, rig.Input.ReadMove());
        Assert.Null(Gamepad.Current);
        Assert.Same(keyboard, Keyboard.Current);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AKillRumblesThePadAtTheMediumImpactAndASecondKillRestartsThePulse()
    {
        using var rig = new DesktopRig();
        using var pad = VirtualSdlPad.AttachGamepad();
        var first = EnemyFixture.Enemy(new Vector2(-5f, 0f));
        var second = EnemyFixture.Enemy(new Vector2(5f, 0f));
        rig.Host.Step();

        Kill(first);
        // No step lies between the kill and this check: the rumble reaches the pad within the call
        // that kills the enemy.
        Assert.Equal([Medium], pad.Rumbles);

        // 0.1 s is still inside the first pulse, so the second kill has to stop a running rumble
        // before it starts its own.
        rig.Host.StepSeconds(0.1f);
        Kill(second);
        Assert.Equal([Medium, Stopped, Medium], pad.Rumbles);

        // The pulse runs 0.16 s from the second kill.
        rig.Host.StepSeconds(0.12f);
        // This is 0.22 s after the first kill, past the point where its pulse would have ended.
        // The unchanged count shows that the second kill moved the end.
        Assert.Equal(3, pad.Rumbles.Count);
        // Now 0.18 s after the second kill, so its pulse is over and exactly one more stop has
        // been sent.
        rig.Host.StepSeconds(0.06f);
        Assert.Equal([Medium, Stopped, Medium, Stopped], pad.Rumbles);
    }

    [Fact]
    public void KillsOnAPadWhoseRumbleFailsWarnOnceAndPlayOn()
    {
        using var rig = new DesktopRig();
        using var capture = Log.Capture();
        using var pad = VirtualSdlPad.AttachGamepad("Dead Motors", rumbleWorks: false);
        var first = EnemyFixture.Enemy(new Vector2(-5f, 0f));
        var second = EnemyFixture.Enemy(new Vector2(5f, 0f));
        rig.Host.Step();

        Kill(first);
        // Longer than a pulse, so the second kill starts a fresh rumble and has its own chance to
        // warn.
        rig.Host.StepSeconds(0.3f);
        Kill(second);
        rig.Host.StepSeconds(0.3f);

        Assert.True(first.IsDead && second.IsDead);
        var warning = Assert.Single(capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith("[DesktopInput] Rumble failed on 'Dead Motors'", warning.Message);
    }

    [Fact]
    public void APadUnpluggedDuringAPulseIsLeftAloneAndTheNextKillRumblesNothing()
    {
        using var rig = new DesktopRig();
        using var capture = Log.Capture();
        using var pad = VirtualSdlPad.AttachGamepad();
        var first = EnemyFixture.Enemy(new Vector2(-5f, 0f));
        var second = EnemyFixture.Enemy(new Vector2(5f, 0f));
        rig.Host.Step();

        Kill(first);
        // Unplugged before any step, while the pulse from the first kill is still running.
        pad.Detach();
        rig.Host.StepSeconds(0.3f);
        Kill(second);
        rig.Host.Step();

        // Stops are filtered out, so the test leaves open whether the pad records one around its
        // removal. Only a second start would break it.
        Assert.Equal([Medium], pad.Rumbles.Where(r => r != Stopped));
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The pair the pad receives for a kill, compared exactly, so a change to the kill rumble's
    /// strength has to be made here too.
    /// </summary>
    private static readonly (ushort, ushort) Medium = (29490, 42597);
    private static readonly (ushort, ushort) Stopped = (0, 0);

    /// <summary>
    /// One shot must be enough to kill, because the rumble checks follow it directly. The hit is at
    /// the enemy's own position, heading right, with the last point five units to its left.
    /// </summary>
    private static void Kill(EnemyController enemy) =>
        enemy.TakePlayerShot(enemy.Transform.Position.XY(), Vector2.UnitX, enemy.Transform.Position.XY() - new Vector2(5f, 0f));

    /// <summary>
    /// SDL carries an axis as a 16-bit integer, so a deflection can come back slightly rounded.
    /// That is why three decimals are compared and not the exact value.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>A player woken with the shipped bindings, fed by the desktop backend.</summary>
    private sealed class DesktopRig : IDisposable
    {
        /// <summary>
        /// Created by the field initializer, before the constructor body, so the fixture has
        /// already set its scripted backend when the desktop one is made.
        /// </summary>
        private readonly PlayerFixture _fixture = new();
        private readonly DesktopInput _desktop;

        public DesktopRig()
        {
            // Haptics state is static and would otherwise carry over from an earlier test into
            // this one's rumbles.
            Haptics.ResetForTests();
            _desktop = new DesktopInput();
            Input = _fixture.BuildPlayer(PlayerFixture.LoadShippedActions()).Input;
            // Past the player's first frame, whose start-up warnings are not the pads' business.
            Host.Step();
        }

        public TestHost Host => _fixture.Host;

        public PlayerGameplayInput Input { get; }

        /// <summary>The gameplay queries that answer this frame, by short name.</summary>
        public string[] Answers()
        {
            // The order of the calls below is part of the contract: the expected arrays in the
            // tests are written in it.
            var answers = new List<string>();
            void Add(string name, bool answer)
            {
                if (answer)
                {
                    answers.Add(name);
                }
            }
            Add("confirm", Input.WasConfirmStartPressedThisFrame());
            Add("submit", Input.WasUiSubmitPressedThisFrame());
            Add("interact", Input.WasInteractPressedThisFrame());
            Add("restart", Input.WasReloadPressedThisFrame());
            Add("item1", Input.WasSelectItemPressedThisFrame(1));
            Add("item2", Input.WasSelectItemPressedThisFrame(2));
            Add("cycle", Input.WasCycleWeaponPressedThisFrame());
            Add("exit", Input.WasExitPressedThisFrame());
            Add("fire", Input.WasPrimaryUsePressedThisFrame());
            // Asks about a held state, unlike the other queries here, so it keeps answering on
            // later frames while the control stays down.
            Add("aimFocus", Input.IsAimFocusHeld(false, false));
            Add("dodge", Input.WasDodgePressedThisFrame());
            return [.. answers];
        }

        public void Dispose()
        {
            // The desktop backend goes first; the fixture then resets the input system and puts
            // back the backend that was there before the test.
            _desktop.Dispose();
            _fixture.Dispose();
        }
    }
}
