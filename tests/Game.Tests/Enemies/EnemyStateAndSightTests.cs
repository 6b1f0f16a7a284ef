/*
 * Covers what an enemy notices and how its state answers: sight by distance, angle and walls,
 * noises, the alert and game over events, and idle looking around. Tests spawn enemies through
 * EnemyFixture, advance the TestHost and compare the current state or the direction faced. Events
 * are dispatched on the static bus and their effect is read straight after, without a step.
 * FacedTarget turns an enemy's facing into the index of a look target for the idle test.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using static EnemyController;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyStateAndSightTests
{
    [Theory]
    [InlineData(0f, -4.9f, true)]    // behind, inside the proximity radius
    [InlineData(0f, -6f, false)]     // behind, outside it
    [InlineData(70f, 6f, true)]      // inside the 160-degree cone
    [InlineData(81f, 6f, false)]     // just outside the cone
    [InlineData(0f, 7.1f, false)]    // straight ahead, beyond reach
    [InlineData(0f, 6.9f, true)]
    public void AnEnemyFacingUpSeesThePlayerByDistanceAndAngle(float degreesOffFacing, float distance, bool seen)
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy<ProbeEnemy>(Vector2.Zero);
        // A negative distance puts the player behind the enemy.
        var radians = degreesOffFacing * MathF.PI / 180f;
        // Zero degrees lies along +y, the way a new enemy faces, and positive angles go
        // counterclockwise. The case of 70 degrees at 6 units puts the player at about (-5.6,
        // 2.1).
        EnemyFixture.Player(new Vector2(-MathF.Sin(radians), MathF.Cos(radians)) * distance);
        host.Step();

        Assert.Equal(seen, enemy.CanSeePlayer());
    }

    [Fact]
    public void AWallOnTheObstacleLayerHidesAPlayerRightInFront()
    {
        using var host = new TestHost();
        EnemyFixture.Walls("#");
        // The wall tile fills the unit cell at the origin, right between the enemy and the player.
        // The player is straight ahead at 5 units, within reach and angle, so only the wall can
        // hide it.
        var enemy = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(0.5f, -2f));
        var player = EnemyFixture.Player(new Vector2(0.5f, 3f));
        host.Step();
        Assert.False(enemy.CanSeePlayer());

        // Now about 5.6 units away and 27 degrees off the facing direction. The line of sight
        // passes to the right of the tile, so the player becomes visible again.
        player.Transform.Position = new Vector3(3f, 3f, 0f);
        host.Step();
        Assert.True(enemy.CanSeePlayer());
    }

    [Fact]
    public void APatrolProbeThatSeesThePlayerLocksOnWhereThePlayerStood()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        EnemyFixture.Player(new Vector2(0f, 4f));

        // Patrolling enemies look at intervals and not every frame: the player is in plain view
        // from the start, yet is noticed only between 0.4 and 0.55 seconds.
        host.StepSeconds(0.4f);
        Assert.Equal(EnemyState.Patrol, enemy.CurrentEnemyState);
        host.StepSeconds(0.15f);
        Assert.Equal(EnemyState.AttackLock, enemy.CurrentEnemyState);
        Assert.Equal(new Vector2(0f, 4f), enemy.AttackLockedWorldPosition2);
        Assert.False(enemy.AttackLockUsesFrozenWorldTarget);
    }

    [Theory]
    [InlineData(EnemyState.Patrol, true)]
    [InlineData(EnemyState.Investigate, true)]
    [InlineData(EnemyState.Hold, true)]
    [InlineData(EnemyState.Return, true)]
    [InlineData(EnemyState.StationaryAlert, true)]
    [InlineData(EnemyState.StationaryWatch, true)]
    [InlineData(EnemyState.AttackLock, false)]
    [InlineData(EnemyState.Stunned, false)]
    [InlineData(EnemyState.LitShotCounterWindup, false)]
    public void ANoiseAlertsTheEnemyOnlyFromStatesThatListen(EnemyState state, bool taken)
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(10f, 10f));
        host.Step();
        // Sets the state directly, so each case starts from it without playing through the events
        // that normally lead there.
        enemy.ForceState(state);
        Assert.Equal(state, enemy.CurrentEnemyState);

        Assert.Equal(taken, enemy.AlertToPosition(new Vector2(20f, 10f)));
        // A refused noise must leave the state as it was, not merely return false.
        Assert.Equal(taken ? EnemyState.Alerted : state, enemy.CurrentEnemyState);
    }

    [Fact]
    public void ANoiseWhileAlertedIsRefusedWithoutAPathfinderAndTakenWithOne()
    {
        using var host = new TestHost();
        EnemyFixture.Room();
        var enemy = EnemyFixture.Enemy(new Vector2(2.5f, 2.5f));
        host.Step();
        // Accepted without a pathfinder because the enemy is not alerted yet. Once it is, the same
        // kind of call needs a pathfinder to take the new target, which the two calls below show
        // with identical arguments.
        Assert.True(enemy.AlertToPosition(new Vector2(9.5f, 7.5f)));
        Assert.Equal(EnemyState.Alerted, enemy.CurrentEnemyState);
        Assert.False(enemy.AlertToPosition(new Vector2(9.5f, 2.5f)));

        EnemyFixture.Pathfinder();
        Assert.True(enemy.AlertToPosition(new Vector2(9.5f, 2.5f)));
        Assert.Equal(EnemyState.Alerted, enemy.CurrentEnemyState);
    }

    [Fact]
    public void TheEnemyAlertEventIsIgnoredByStationaryEnemiesButCallsPatrolsToThePlayer()
    {
        using var host = new TestHost();
        // Far outside the enemies' sight, so the change of state can only come from the event.
        EnemyFixture.Player(new Vector2(30f, 30f));
        var patrol = EnemyFixture.Enemy(Vector2.Zero);
        var watcher = EnemyFixture.Enemy(new Vector2(0f, -20f));
        host.Step();
        watcher.EnterStationaryAlert();

        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyAlert);

        Assert.Equal(EnemyState.Alerted, patrol.CurrentEnemyState);
        Assert.Equal(EnemyState.StationaryAlert, watcher.CurrentEnemyState);
    }

    [Fact]
    public void GameOverStopsTheEnemyForGood()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);

        Assert.True(enemy.EnemyGameOver);
        Assert.False(enemy.AlertToPosition(Vector2.One));
        // A new game does not revive an enemy that was stopped by the game over; the flag stays
        // set.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        Assert.True(enemy.EnemyGameOver);
    }

    [Fact]
    public void AnIdleEnemyTurnsToANewLookTargetEveryTwoSecondsNeverTheSameTwiceInARow()
    {
        using var host = new TestHost();
        // A fixed seed makes the random choice of targets repeatable, so the check that all three
        // turn up cannot fail by chance.
        GameRandom.Seed(1234);
        Vector2[] targets = [new(3f, 0f), new(0f, 3f), new(-3f, 0f)];
        var enemy = EnemyFixture.Enemy(Vector2.Zero, e => e.alertDirectionTargets = targets);

        var faced = new List<int>();
        // Shifts the samples to the middle of the two-second periods, at 1, 3, 5 seconds and so
        // on, so that none falls on the moment of a turn.
        host.StepSeconds(1f, EnemyFixture.FixedStep);
        for (var i = 0; i < 20; i++)
        {
            faced.Add(FacedTarget(enemy, targets));
            host.StepSeconds(2f, EnemyFixture.FixedStep);
        }

        for (var i = 1; i < faced.Count; i++)
        {
            Assert.NotEqual(faced[i - 1], faced[i]);
        }
        Assert.Equal(3, faced.Distinct().Count());
    }

    [Fact]
    public void WithOneLookTargetTheEnemyKeepsFacingItAndWithNoneItNeverTurns()
    {
        using var host = new TestHost();
        var single = EnemyFixture.Enemy(Vector2.Zero, e => e.alertDirectionTargets = [new Vector2(3f, 0f)]);
        var none = EnemyFixture.Enemy(new Vector2(0f, 20f));

        for (var i = 0; i < 4; i++)
        {
            // Four rounds make six seconds, enough for several turns to come due. The single
            // target lies to the east, hence -90, and the enemy without targets keeps its initial
            // rotation of 0.
            host.StepSeconds(1.5f, EnemyFixture.FixedStep);
            Assert.Equal(-90f, single.Body!.Rotation, 3);
            Assert.Equal(0f, none.Body!.Rotation, 3);
        }
    }

    private static int FacedTarget(EnemyController enemy, Vector2[] targets)
    {
        var up = enemy.Transform.Up.XY();
        var best = -1;
        // The starting value is also the threshold: a target counts as faced only within about 8
        // degrees. The idle test's targets lie at least 90 degrees apart around the enemy, so no
        // more than one can qualify.
        var bestDot = 0.99f;
        for (var i = 0; i < targets.Length; i++)
        {
            var dot = Vector2.Dot(up, Vector2.Normalize(targets[i] - enemy.WorldPosition2D));
            if (dot > bestDot)
            {
                best = i;
                bestDot = dot;
            }
        }
        // Fails here when the enemy faces no target, so callers never get -1 as an index.
        Assert.True(best >= 0, "The enemy faces none of its look targets.");
        return best;
    }
}
