/*
 * Checks the player's hitscan shot: which enemies it reaches and in what order, where it stops,
 * the tracer and disc it leaves, and how mouse charge and touch stick trigger it. Tests place
 * enemies in ItemsFixture, start the run, fire with the aim at its default of straight up, and
 * read the fixture's Trace, which lists shots in the order they landed. Distances follow from a
 * cast circle of 0.18 and, by default, enemy bodies of 0.3. Effects are found by scene name, so
 * they must be read before they fade.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Shapes;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class HitscanGunTests
{
    [Fact]
    public void APiercingShotHitsThreeEnemiesInARowNearestFirstAndShowsNoDiscInOpenGround()
    {
        using var fixture = new ItemsFixture();
        // The enemies are created out of order, so the expected near, middle, far sequence can
        // only come from their distance.
        var far = fixture.Enemy("Far", new Vector2(0f, 7f));
        var near = fixture.Enemy("Near", new Vector2(0f, 3f));
        var middle = fixture.Enemy("Middle", new Vector2(0f, 5f));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Equal(["shot Near", "shot Middle", "shot Far"], fixture.Trace);
        Assert.Single(near.ShotPoints);
        Assert.Single(middle.ShotPoints);
        Assert.Single(far.ShotPoints);
        // Nothing stops the shot, so the tracer runs the full range of 16 and there is no stopping
        // point to mark with a disc.
        Assert.Equal(16f, TracerLength(), 3);
        Assert.Null(SceneObject.Find("ShotDisc"));
    }

    [Fact]
    public void AShieldWithinATenThousandthBehindItsBodyBlocksTheShot()
    {
        using var fixture = new ItemsFixture();
        var body = fixture.Enemy("Shielded", new Vector2(0f, 5f));
        // The cast circle (0.18) touches the body at 4.52 and the shield 0.00005 later.
        fixture.Shield(body, 4.70005f);
        var behind = fixture.Enemy("Behind", new Vector2(0f, 8f));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        // The body is touched first, but by so little that the shield wins, and neither the body
        // nor the enemy behind it is shot.
        Assert.Empty(fixture.Trace);
        Assert.Empty(body.ShotPoints);
        Assert.Empty(behind.ShotPoints);
        Assert.Equal(4.52f, TracerLength(), 3);
        var disc = SceneObject.Find("ShotDisc");
        Assert.NotNull(disc);
        // The disc sits on the shield's surface, one cast radius beyond the point where the tracer
        // ends.
        Assert.Equal(4.70005f, disc.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(PlayerShotResolution.DamagedStopping)]
    [InlineData(PlayerShotResolution.Blocked)]
    public void AStoppingAnswerEndsTheWalkAndPutsTheDiscAtItsHit(PlayerShotResolution answer)
    {
        using var fixture = new ItemsFixture();
        fixture.Enemy("Boss", new Vector2(0f, 4f), answer: answer);
        var behind = fixture.Enemy("Behind", new Vector2(0f, 6f));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        // The boss does receive the shot; its answer is what ends the walk before the enemy
        // behind.
        Assert.Equal(["shot Boss"], fixture.Trace);
        Assert.Empty(behind.ShotPoints);
        // The circle stops at 4 - 0.3 - 0.18 = 3.52, and the disc goes on the body's surface at 4
        // - 0.3 = 3.7.
        Assert.Equal(3.52f, TracerLength(), 3);
        Assert.Equal(3.7f, SceneObject.Find("ShotDisc")!.Transform.Position.Y, 2);
    }

    [Fact]
    public void TheDiscShrinksAwayAndTheTracerRemovesItselfAfterItsFade()
    {
        using var fixture = new ItemsFixture();
        fixture.Enemy("Boss", new Vector2(0f, 4f), answer: PlayerShotResolution.DamagedStopping);
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);
        var disc = SceneObject.Find("ShotDisc")!.GetComponent<Disc>()!;
        // No frame has passed since the shot, so the disc begins at its peak radius and only
        // shrinks from there.
        Assert.Equal(PlayerEnemyRayController.ShotDiscPeakRadius, disc.Radius);
        fixture.Host.StepSeconds(0.2f);
        Assert.InRange(disc.Radius, 0.01f, 0.41f);

        // At 0.45 seconds the disc is gone and the tracer remains; at 0.75 the tracer is gone too.
        fixture.Host.StepSeconds(0.25f);
        Assert.Null(SceneObject.Find("ShotDisc"));
        Assert.NotNull(SceneObject.Find("ShotEffect"));
        fixture.Host.StepSeconds(0.3f);
        Assert.Null(SceneObject.Find("ShotEffect"));
    }

    [Fact]
    public void DestroyingTheControllerEndsADiscInProgress()
    {
        using var fixture = new ItemsFixture();
        fixture.Enemy("Boss", new Vector2(0f, 4f), answer: PlayerShotResolution.DamagedStopping);
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);
        Assert.NotNull(SceneObject.Find("ShotDisc"));
        EngineObject.Destroy(fixture.Controller);
        // Two frames are far less than the disc's normal life, so it can only have vanished
        // because the controller was destroyed.
        fixture.Host.Step(2);

        Assert.Null(SceneObject.Find("ShotDisc"));
    }

    [Fact]
    public void EnemiesBesideOrBehindTheMuzzleAreIgnoredEvenInsideTheCastRadius()
    {
        using var fixture = new ItemsFixture();
        // Both enemies lie within 0.48 of the muzzle, the sum of the two radii, so the circle
        // overlaps them at its start. Neither is ahead along the aim, which is why they do not
        // count.
        var beside = fixture.Enemy("Beside", new Vector2(0.1f, 0f));
        var behind = fixture.Enemy("Behind", new Vector2(0f, -0.2f));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Empty(beside.ShotPoints);
        Assert.Empty(behind.ShotPoints);
    }

    [Fact]
    public void MoreThanThirtyTwoEnemiesAlongAShotHitOnlyTheNearestThirtyTwo()
    {
        using var fixture = new ItemsFixture();
        var enemies = new List<ItemsFixture.TestEnemy>();
        for (var i = 0; i < 40; i++)
        {
            // The last enemy stands at 1 + 39 x 0.35 = 14.65, still inside the range of 16, so it
            // is the cap of 32 that leaves out the final eight.
            enemies.Add(fixture.Enemy("E" + i, new Vector2(0f, 1f + i * 0.35f), radius: 0.1f));
        }
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Equal(Enumerable.Range(0, 32).Select(i => "shot E" + i), fixture.Trace);
    }

    [Fact]
    public void ADeadEnemyLetsTheShotThroughUntouched()
    {
        using var fixture = new ItemsFixture();
        var dead = fixture.Enemy("Dead", new Vector2(0f, 3f));
        fixture.Enemy("Alive", new Vector2(0f, 5f));
        fixture.StartRun();
        // The enemy dies and a frame passes before the shot, which must then go on to the living
        // one behind.
        dead.Die();
        fixture.Host.Step();

        fixture.Controller.TryFireSniper(false);

        Assert.Equal(["shot Alive"], fixture.Trace);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.8f, 1)]
    public void TheChargedSniperFiresOnlyOnceTheChargeIsFullAndHidesItsDisc(float holdSeconds, int shots)
    {
        using var fixture = new ItemsFixture(c => c.currentItem = PlayerItemId.Sniper, withAimChildren: true);
        fixture.StartRun();
        var disc = fixture.Controller.aimDiscController!;

        fixture.Input.SetButton(fixture.Mouse.LeftButton, true);
        fixture.Host.Step();
        Assert.True(disc.IsVisible);
        // The step above already used one frame of the hold, so it is subtracted; the extra
        // millisecond keeps rounding from costing a frame.
        fixture.Host.StepSeconds(holdSeconds - 1f / 60f + 0.001f);
        fixture.Input.SetButton(fixture.Mouse.LeftButton, false);
        fixture.Host.Step();
        // Waiting before the count means that a shot arriving late would be counted as well.
        fixture.Host.StepSeconds(1f);

        Assert.Equal(shots, fixture.Of(GameEvent.PlayerShot).Count());
        Assert.False(disc.IsVisible);
        Assert.False(disc.SceneObject.ActiveSelf);
        Assert.False(fixture.Controller.IsSniperCharging);
    }

    [Fact]
    public void TheTouchAssistLeavesAPiercingKillAloneAndDoesNotFireASecondShot()
    {
        using var fixture = new ItemsFixture();
        var ahead = fixture.Enemy("Ahead", new Vector2(0f, 5f));
        var aside = fixture.Enemy("Aside", new Vector2(1.5f, 3f));
        fixture.StartRun();

        fixture.Controller.NotifyMobileAimJoystickPressed();
        fixture.Controller.NotifyMobileAimJoystickReleased();

        // The straight shot already hits, so the assist has no reason to turn towards the enemy at
        // the side.
        Assert.Single(ahead.ShotPoints);
        Assert.Empty(aside.ShotPoints);
        Assert.Single(fixture.Of(GameEvent.PlayerShot));
    }

    [Fact]
    public void TheTouchAssistTurnsAMissTowardTheNearestEnemyInAngleAndKeepsItsResult()
    {
        using var fixture = new ItemsFixture();
        // Straight up misses both enemies. This one is about 27 degrees off the aim and the other
        // about 40, so the assist picks this one.
        var aside = fixture.Enemy("Aside", new Vector2(1.5f, 3f));
        fixture.Enemy("Wider", new Vector2(-2.5f, 3f));
        fixture.StartRun();

        fixture.Controller.NotifyMobileAimJoystickPressed();
        fixture.Controller.NotifyMobileAimJoystickReleased();

        Assert.Equal(["shot Aside"], fixture.Trace);
        var tracer = SceneObject.Find("ShotEffect")!;
        var up = tracer.Transform.Up;
        // The tracer has to point along the corrected direction, whose X is about 0.447, and not
        // along the original aim.
        Assert.Equal(Vector2.Normalize(new Vector2(1.5f, 3f)).X, up.X, 3);
    }

    /// <summary>
    /// The last drag decides: 0.7 then 0.3 cancels the shot, and going back to 0.7 arms it again. A
    /// press without any drag still fires.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1)]
    [InlineData(new[] { 0.7f }, 1)]
    [InlineData(new[] { 0.7f, 0.3f }, 0)]
    [InlineData(new[] { 0.7f, 0.3f, 0.7f }, 1)]
    [InlineData(new[] { 0.5f }, 1)]
    public void TheTouchStickFiresOnReleaseUnlessDraggedBackUnderTheThreshold(float[] drags, int shots)
    {
        using var fixture = new ItemsFixture();
        fixture.StartRun();

        fixture.Controller.NotifyMobileAimJoystickPressed();
        foreach (var length in drags)
        {
            fixture.Controller.NotifyMobileAimJoystickDragChanged(new Vector2(0f, length));
        }
        fixture.Controller.NotifyMobileAimJoystickReleased();

        Assert.Equal(shots, fixture.Of(GameEvent.PlayerShot).Count());
    }

    [Fact]
    public void TheTouchStickSelectsTheInstantSniperOnPress()
    {
        // Starting on another item makes the switch visible, and the selection event must be
        // raised exactly once with the new item's number.
        using var fixture = new ItemsFixture(c => c.currentItem = PlayerItemId.SensorBomb);
        fixture.StartRun();

        fixture.Controller.NotifyMobileAimJoystickPressed();

        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);
        Assert.Equal([(int)PlayerItemId.InstantSniper], Assert.Single(fixture.Of(GameEvent.PlayerItemSelected)).Args);
    }

    /// <summary>
    /// The line starts at its own origin and runs along its Y axis, so the Y of its end point is
    /// the length. It fails if no tracer exists, so call it right after the shot.
    /// </summary>
    private static float TracerLength()
    {
        var tracer = SceneObject.Find("ShotEffect");
        Assert.NotNull(tracer);
        return tracer.GetComponent<Line>()!.EndPoint.Y;
    }
}
