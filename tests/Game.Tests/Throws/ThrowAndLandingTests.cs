/*
 * Follows a sensor bomb from the throw to its landing: what is spent and announced, the flight
 * object, where the bomb ends up and why a throw is refused. Most tests call ThrowAt, step the
 * host for 0.6 s so the flight ends, then look at PlacedBombs and the recorded events. While in
 * the air the bomb is a separate object named SensorBomb_Throw, which gives way to the listed
 * beacon on landing. The last tests ask the controller directly for the arc's bulge and control
 * point.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class ThrowAndLandingTests
{
    [Fact]
    public void AThrownBombSpendsOneFliesAlongTheArcAndLandsOnTheFloorAsAListedBeacon()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();

        fixture.ThrowAt(new Vector2(4f, 0f));

        Assert.Equal(
            [GameEvent.PlayerItemUseStarted, GameEvent.PlayerItemInventoryChanged],
            fixture.Events.Select(e => e.Event));
        // The bomb is paid for at the throw, not at the landing: three become two while it is
        // still in the air.
        Assert.Equal([(int)PlayerItemId.SensorBomb, 2], fixture.Of(GameEvent.PlayerItemInventoryChanged).Single().Args);
        var flight = SceneObject.Find("SensorBomb_Throw");
        Assert.True(flight.IsAlive());

        fixture.Host.StepSeconds(0.6f);

        Assert.False(flight.IsAlive());
        var bomb = Assert.Single(fixture.PlacedBombs());
        Assert.Equal("SensorBomb", bomb.Name);
        // No parent means it lies on the floor; a bomb stuck to an enemy is that enemy's child.
        Assert.Null(bomb.Transform.Parent);
        Assert.Equal(4f, bomb.Transform.Position.X, 2);
        Assert.Equal(0f, bomb.Transform.Position.Y, 2);
        Assert.Single(fixture.Of(GameEvent.SensorBombDeployed));
    }

    [Fact]
    public void TheFlightVisualDoublesItsSizeAtTheTopAndIsBackToItsOwnSizeAtBothEnds()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(4f, 0f));
        var flight = SceneObject.Find("SensorBomb_Throw")!;
        var scales = new List<(float Elapsed, float Scale)>();
        var started = Time.GameTime;
        // Steps of 0.01 s sample the curve finely enough to catch its peak. Each sample is taken
        // before the step, so the first one shows the size at the start.
        while (flight.IsAlive())
        {
            scales.Add((Time.GameTime - started, flight.Transform.LocalScale.X));
            fixture.Host.Step(1, 0.01f);
        }
        Assert.InRange(scales[0].Scale, 1f, 1.05f);
        Assert.InRange(scales[^1].Scale, 1f, 1.05f);
        Assert.InRange(scales.Max(s => s.Scale), 1.97f, 2f);
        // The top of the size curve is the middle of the flight.
        var top = scales.MaxBy(s => s.Scale);
        // Both bounds lie around the middle of the flight; a curve that peaked near either end
        // would fall outside them.
        Assert.InRange(top.Elapsed, 0.18f, 0.28f);
    }

    [Fact]
    public void ABombLandingHalfAUnitFromAnEnemySticksToTheNearestOneAndTravelsWithIt()
    {
        using var fixture = new ThrowsFixture();
        var near = ThrowsFixture.Enemy(new Vector2(4.5f, 0f));
        // This enemy is 0.55 from the landing point and the other 0.5, so a small difference
        // decides.
        var far = ThrowsFixture.Enemy(new Vector2(3.45f, 0f));
        fixture.StartRun();

        fixture.ThrowAt(new Vector2(4f, 0f));
        fixture.Host.StepSeconds(0.6f);

        var bomb = Assert.Single(fixture.PlacedBombs());
        Assert.Same(near.Transform, bomb.Transform.Parent);
        // The bomb snaps to the enemy's centre instead of keeping the half unit it landed away.
        Assert.Equal(Vector3.Zero, bomb.Transform.LocalPosition);
        near.Transform.Position = new Vector3(6f, 2f, 0f);
        Assert.Equal(new Vector3(6f, 2f, 0f), bomb.Transform.Position);
        Assert.NotSame(far.Transform, bomb.Transform.Parent);
    }

    [Fact]
    public void ABombLandingBesideADeadEnemyOrTheBossStaysOnTheFloor()
    {
        using var fixture = new ThrowsFixture();
        // The dead enemy and the boss are each 0.3 from the landing point, closer than the 0.5 at
        // which a living ordinary enemy catches the bomb.
        var dead = ThrowsFixture.Enemy(new Vector2(4.3f, 0f));
        var boss = Templates.Build(() =>
        {
            var built = EnemyTemplate.Build<BossEnemyController>(null);
            built.Transform.Position = new Vector3(3.7f, 0f, 0f);
            return built;
        });
        fixture.StartRun();
        dead.Die();
        fixture.Host.Step();

        fixture.ThrowAt(new Vector2(4f, 0f));
        fixture.Host.StepSeconds(0.6f);

        Assert.Null(Assert.Single(fixture.PlacedBombs()).Transform.Parent);
        Assert.True(boss.IsAlive());
    }

    /// <summary>
    /// The order of the checks is cooldown, count, landing point. Each part of the test makes two
    /// of them fail at once, or removes the earlier one, and reads which reason is reported.
    /// </summary>
    [Fact]
    public void TheCountIsTestedBeforeTheLandingPointAndTheCooldownBeforeTheCount()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.Controller.sensorBombCount = 0;
        // A wall under the mouse: no landing point, but the empty count is reported first.
        ThrowsFixture.WallRow(0, 3, 5);
        fixture.ThrowAt(new Vector2(4.5f, 0.5f));
        Assert.Equal([(int)PlayerItemId.SensorBomb, (int)PlayerItemUseBlockReason.NoAmmo],
            fixture.Of(GameEvent.PlayerItemUseBlocked).Single().Args);

        fixture.Events.Clear();
        fixture.Controller.sensorBombCount = 3;
        fixture.ThrowAt(new Vector2(4.5f, 0.5f));
        // With bombs in hand the wall is the reason. It is not Cooldown, so the refused throw
        // before this one started none.
        Assert.Equal((int)PlayerItemUseBlockReason.InvalidTarget, fixture.Of(GameEvent.PlayerItemUseBlocked).Single().Args[1]);
        Assert.Equal(3, fixture.Controller.sensorBombCount);

        fixture.ThrowAt(new Vector2(-3f, 0f));
        // Now the count is empty and the cooldown is running; the cooldown must win.
        fixture.Controller.sensorBombCount = 0;
        fixture.Events.Clear();
        fixture.Click();
        Assert.Equal((int)PlayerItemUseBlockReason.Cooldown, fixture.Of(GameEvent.PlayerItemUseBlocked).Single().Args[1]);
    }

    [Fact]
    public void ALandingPointATenthFromAWallColliderRefusesABombButNotAMine()
    {
        using var fixture = new ThrowsFixture();
        ThrowsFixture.WallRow(0, 3, 5);
        fixture.StartRun();
        // The wall's cells span x 3..6, y 0..1: (2.9, 0.5) is 0.1 left of it.
        var point = new Vector3(2.9f, 0.5f, 0f);
        // The clearance a bomb needs lies between the two distances tried: 0.1 from the wall is
        // refused, 0.5 is accepted.
        Assert.True(fixture.Controller.IsSensorBombDeployPositionBlockedByObstacle(point));
        Assert.False(fixture.Controller.IsSensorBombDeployPositionBlockedByObstacle(point with { X = 2.5f }));

        fixture.PointAt(point.XY());
        fixture.Host.Step();
        Assert.False(fixture.Controller.TryFindThrowablePlacement(PlayerItemId.SensorBomb, out _));
        // The point itself is outside the wall, which is enough for a mine; the extra clearance
        // applies to the bomb.
        Assert.True(fixture.Controller.TryFindThrowablePlacement(PlayerItemId.Mine, out var mine));
        Assert.Equal(2.9f, mine.WorldPosition.X, 3);
    }

    [Fact]
    public void WithoutAFlightTemplateTheBombLandsAtOnceAndWithoutABeaconTemplateAnUnlistedStandInLands()
    {
        // The first fixture is disposed before the second is built, since both work on the same
        // static engine state.
        using (var fixture = new ThrowsFixture(configure: c => c.sensorBombThrowVisualPrefab = null))
        {
            fixture.StartRun();
            fixture.ThrowAt(new Vector2(-3f, 1f));
            // There is no wait here: without a flight the beacon must be there as soon as the
            // throw is made.
            Assert.Single(fixture.PlacedBombs());
            Assert.Single(fixture.Of(GameEvent.SensorBombDeployed));
        }
        using (var fixture = new ThrowsFixture(configure: c => c.sensorBombPrefab = null))
        {
            fixture.StartRun();
            fixture.ThrowAt(new Vector2(-3f, 1f));
            fixture.Host.StepSeconds(0.6f);
            Assert.Empty(fixture.PlacedBombs());
            Assert.Empty(fixture.Of(GameEvent.SensorBombDeployed));
            var standIn = SceneObject.Find("SensorBomb");
            Assert.True(standIn.IsAlive());
            Assert.Null(standIn.GetComponent<SensorBombBeacon>());
        }
    }

    [Fact]
    public void GameOverDuringAFlightDropsTheBombWithoutGivingItBack()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(4f, 0f));
        // The event comes right after the throw, while the bomb is in the air and already paid
        // for.
        Zelka.Engine.Events.GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Host.StepSeconds(0.6f);

        Assert.Null(SceneObject.Find("SensorBomb_Throw"));
        Assert.Empty(fixture.PlacedBombs());
        Assert.Equal(2, fixture.Controller.sensorBombCount);
    }

    /// <summary>
    /// The bulge falls in a straight line from 5.28 at 0.25 units to 1.76 at 8 and stays there
    /// beyond. The second case is the exact middle: chord 4.125, bulge (5.28 + 1.76) / 2 = 3.52.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5.28f)]
    [InlineData(4.125f, 3.52f)]
    [InlineData(8f, 1.76f)]
    [InlineData(20f, 1.76f)]
    public void ShortSensorBombThrowsBulgeThreeTimesAsMuchAsLongOnes(float chord, float bulge)
    {
        using var fixture = new ThrowsFixture();
        Assert.Equal(bulge, fixture.Controller.EvaluateSensorBombThrowArcBulgeForChordDistance(chord), 3);
    }

    [Fact]
    public void TheThrowFollowsThePreviewsArcAndWithoutAPreviewItsOwn()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        var target = new Vector3(4.125f, 0f, 0f);
        Assert.True(fixture.Controller.TryGetThrowableThrowCurve(PlayerItemId.SensorBomb, target, out _, out var p1, out _));
        Assert.True(fixture.Preview.TryGetThrowArcWorld(target, out _, out var previewControl, out _));
        Assert.Equal(previewControl, p1);
        // The control point is the middle of the chord, 4.125 / 2 = 2.0625, raised by the 3.52
        // bulge for that distance.
        Assert.Equal(new Vector3(2.0625f, 3.52f, 0f), p1, new Vector3Tolerance(0.01f));

        fixture.Controller.throwableAimPreview = null;
        fixture.Controller.TryGetThrowableThrowCurve(PlayerItemId.Mine, new Vector3(0f, 5f, 0f), out _, out var along, out _);
        // For a throw straight up the control point lies on the chord itself, halfway along, so
        // the path is a straight line.
        Assert.Equal(new Vector3(0f, 2.5f, 0f), along, new Vector3Tolerance(0.001f));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors whose distance is at most the tolerance.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness cannot be hashed, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
