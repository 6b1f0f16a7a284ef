/*
 * Checks where the landing cursor for a sensor bomb goes and how a touch drag begins, cancels or
 * throws. The cursor tests feed mouse or pad input through the fixture, step the host and read
 * DeployCursorWorld. The gesture tests call the controller's begin, drag and release methods
 * directly, with screen points offset from the player's own. They start the run without the bomb
 * selected, so the switch to it and back shows in CurrentItem.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

namespace Zelka.Game.Tests.Throws;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because the event bus and
/// scene lookup they use are static.
/// </summary>
[Collection("Engine statics")]
public sealed class DeployCursorAndGestureTests
{
    /// <summary>
    /// The second case asks for a radius of 0.2 and gets 0.5, so the configured value has a lower
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(16f, 16f)]
    [InlineData(0.2f, 0.5f)]
    public void TheMouseCursorStaysInsideTheCircleAroundThePlayer(float maxRadius, float expected)
    {
        using var fixture = new ThrowsFixture(configure: c => c.deployCursorMaxRadius = maxRadius);
        fixture.Camera.Size = 20f;
        fixture.StartRun();
        // (-18, 24) is 30 units from the player, outside the circle in both cases, so the clamp
        // must act.
        fixture.PointAt(new Vector2(-18f, 24f));
        fixture.Host.Step();

        Assert.True(fixture.Controller.IsDeployCursorModeActive);
        var cursor = fixture.Controller.DeployCursorWorld;
        Assert.Equal(expected, cursor.XY().Length(), 3);
        // Only the length is cut: -18 / 30 = -0.6 must survive as the direction.
        Assert.Equal(-0.6f, cursor.X / cursor.XY().Length(), 3);
    }

    [Fact]
    public void SelectingTheBombPlacesTheCursorAlongTheAimAndAPadCursorFollowsThePlayerAndTheStick()
    {
        using var fixture = new ThrowsFixture(withMouse: false, withGamepad: true);
        fixture.StartRun();
        // The cursor starts 2.5 units up from the player at the origin, before any stick input.
        Assert.Equal(new Vector3(0f, 2.5f, 0f), fixture.Controller.DeployCursorWorld);

        // Walking right for a second: the cursor moves with the player.
        fixture.Input.SetVector(fixture.Gamepad!.LeftStick, new Vector2(1f, 0f));
        fixture.Host.StepSeconds(1f);
        fixture.Input.SetVector(fixture.Gamepad.LeftStick, Vector2.Zero);
        // The stick is back at zero for these steps, so player and cursor are compared at rest.
        fixture.Host.Step(2);
        var walked = fixture.Player.Transform.Position.X;
        Assert.InRange(walked, 2.5f, 3.5f);
        Assert.Equal(walked, fixture.Controller.DeployCursorWorld.X, 3);
        // Y stays 2.5 although the player walked sideways: the offset is carried along, not aimed
        // again.
        Assert.Equal(2.5f, fixture.Controller.DeployCursorWorld.Y, 3);

        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(1f, 0f));
        fixture.Host.Step();
        // The baseline is read after one step with the stick held, so the next half second is full
        // movement: 8 units, or 16 per second.
        var before = fixture.Controller.DeployCursorWorld.X;
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal(8f, fixture.Controller.DeployCursorWorld.X - before, 1);
    }

    [Fact]
    public void DuringTheCooldownTheCursorLetsGoAndTheAimPointIsTheMouse()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(3f, 0f));
        Assert.False(fixture.Controller.IsDeployCursorModeActive);
        var kept = fixture.Controller.DeployCursorWorld;

        fixture.PointAt(new Vector2(-2f, 1f));
        fixture.Host.Step();
        Assert.True(fixture.Controller.TryGetThrowableAimWorldPosition(out var aim));
        Assert.Equal(-2f, aim.X, 2);
        // The aim point has moved to the mouse at x = -2, yet the stored cursor position must be
        // exactly the one left by the throw.
        Assert.Equal(kept, fixture.Controller.DeployCursorWorld);
    }

    [Fact]
    public void APressFarFromThePlayerBeginsNothingAndRaisesNothing()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun(selectSensorBomb: false);
        var player = fixture.ScreenOf(Vector2.Zero);
        // The press is 200 away on screen, beyond both radii passed in. The refusal must also stay
        // silent, without a blocked event.
        Assert.False(fixture.Controller.TryBeginMobileSensorThrowGesture(player + new Vector2(200f, 0f), 120f, 150f));
        Assert.Empty(fixture.Events);
    }

    [Fact]
    public void DraggingOutOfTheCancelCircleAndReleasingThrowsAtTheReleasePoint()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun(selectSensorBomb: false);
        var player = fixture.ScreenOf(Vector2.Zero);

        Assert.True(fixture.Controller.TryBeginMobileSensorThrowGesture(player + new Vector2(10f, 0f), 120f, 150f));
        // The bomb is selected by the press itself, before any drag.
        Assert.Equal(PlayerItemId.SensorBomb, fixture.Controller.CurrentItem);
        Assert.True(fixture.Controller.NotifyMobileSensorThrowDragChanged(player + new Vector2(200f, 0f)));
        fixture.Host.Step();
        fixture.Controller.NotifyMobileSensorThrowReleased(player + new Vector2(200f, 0f));
        // 0.6 s outlasts the flight, so the bomb has landed when it is looked for.
        fixture.Host.StepSeconds(0.6f);

        var bomb = Assert.Single(fixture.PlacedBombs());
        // The expected X comes from the controller's own screen conversion. Should that fail, the
        // 0 compared instead would not match a bomb thrown well to the right.
        Assert.Equal(fixture.Controller.TryGetDeployWorldPositionFromScreen(player + new Vector2(200f, 0f), out var release) ? release.X : 0f,
            bomb.Transform.Position.X, 2);
        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);
    }

    [Fact]
    public void ReleasingInsideTheCircleThrowsNothingAndComingBackCancelsUntilTheFingerLeavesAgain()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun(selectSensorBomb: false);
        var player = fixture.ScreenOf(Vector2.Zero);

        fixture.Controller.TryBeginMobileSensorThrowGesture(player, 120f, 150f);
        fixture.Controller.NotifyMobileSensorThrowReleased(player + new Vector2(40f, 0f));
        // Waiting as long as a flight takes proves that no bomb is on its way, not just that none
        // has landed yet.
        fixture.Host.StepSeconds(0.6f);
        Assert.Empty(fixture.PlacedBombs());
        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);

        fixture.Controller.TryBeginMobileSensorThrowGesture(player, 120f, 150f);
        fixture.Controller.NotifyMobileSensorThrowDragChanged(player + new Vector2(0f, 200f));
        // Coming back to 50 returns false and shows the gun, but the gesture stays alive: the drag
        // to 220 below arms the bomb again without a new press.
        Assert.False(fixture.Controller.NotifyMobileSensorThrowDragChanged(player + new Vector2(0f, 50f)));
        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);
        Assert.True(fixture.Controller.NotifyMobileSensorThrowDragChanged(player + new Vector2(0f, 220f)));
        Assert.Equal(PlayerItemId.SensorBomb, fixture.Controller.CurrentItem);
        fixture.Controller.NotifyMobileSensorThrowReleased(player + new Vector2(0f, 220f));
        fixture.Host.StepSeconds(0.6f);
        Assert.Single(fixture.PlacedBombs());
    }

    [Fact]
    public void ADialogueOrGameOverEndsAGestureAndShowsTheGunAgain()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun(selectSensorBomb: false);
        var player = fixture.ScreenOf(Vector2.Zero);
        fixture.Controller.TryBeginMobileSensorThrowGesture(player, 120f, 150f);
        fixture.Controller.NotifyMobileSensorThrowDragChanged(player + new Vector2(0f, 200f));

        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        // No step is needed before this check, because the handlers run inside Dispatch.
        Assert.False(fixture.Controller.IsMobileSensorThrowAiming);
        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);
        // The finger was outside the circle, where a release would throw; with the gesture ended
        // it must be ignored.
        fixture.Controller.NotifyMobileSensorThrowReleased(player + new Vector2(0f, 200f));
        fixture.Host.StepSeconds(0.6f);
        Assert.Empty(fixture.PlacedBombs());
    }
}
