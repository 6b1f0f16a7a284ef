/*
 * Drives a single enemy through corpse alerts and stuns on a stepped TestHost, and checks which
 * state it is in after given spans of simulated time. Each test builds its host before the enemy
 * and steps it once before the first command. The corpse visits also need a room and a pathfinder,
 * which CorpseFixture sets up ahead of the enemy.
 */
using System.Numerics;
using Zelka.Engine.Core;
using static EnemyController;

namespace Zelka.Game.Tests.Enemies;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because these tests share
/// the engine's static state.
/// </summary>
[Collection("Engine statics")]
public sealed class EnemyStateMachineTests
{
    // The corpse lies a unit east; the enemy stands on the point it inspects from, so each leg arrives at once.
    private static readonly Vector2 Spawn = new(5f, 5f);
    private static readonly Vector2 Corpse = new(6f, 5f);

    [Fact]
    public void ACorpseVisitHoldsTheLongerFirstHoldFacingTheCorpseThenHoldsAtTheShotsSourceThenReturns()
    {
        using var host = new TestHost();
        var enemy = CorpseFixture(host);

        Assert.True(enemy.AlertToCorpse(Corpse, Spawn, Spawn + new Vector2(0f, 0.5f)));
        host.StepSeconds(1f);
        Assert.Equal(EnemyState.Hold, enemy.CurrentEnemyState);
        Assert.True(Vector2.Dot(enemy.Transform.Up.XY(), Vector2.UnitX) > 0.99f);

        // The first hold is the corpse's three seconds; the second leg's hold is the usual five.
        host.StepSeconds(2.2f);
        // 3.2 seconds have passed: the three-second hold is over and about 0.2 of the next five is
        // used, so some 4.8 should remain.
        Assert.Equal(EnemyState.Hold, enemy.CurrentEnemyState);
        Assert.InRange(enemy.DebugHoldRemaining, 4.5f, 5f);
        Assert.Equal(Spawn + new Vector2(0f, 0.5f), enemy.DebugLastSeenPos);

        // This brings the total to 8.2 seconds, just past the 3 + 5 of both holds.
        host.StepSeconds(5f);
        Assert.Equal(EnemyState.Patrol, enemy.CurrentEnemyState);
    }

    [Fact]
    public void ACorpseVisitWithoutASourceReturnsOnceTheFirstHoldEnds()
    {
        using var host = new TestHost();
        var enemy = CorpseFixture(host);

        Assert.True(enemy.AlertToCorpse(Corpse, Spawn, null));
        // Checks at 2.9 and then 3.2 seconds bracket the end of the three-second hold.
        host.StepSeconds(2.9f);
        Assert.Equal(EnemyState.Hold, enemy.CurrentEnemyState);
        host.StepSeconds(0.3f);
        Assert.Equal(EnemyState.Patrol, enemy.CurrentEnemyState);
    }

    [Theory]
    [InlineData(0f, EnemyState.StationaryWatch, EnemyState.StationaryWatch)]
    [InlineData(-1f, EnemyState.Patrol, EnemyState.Patrol)]
    [InlineData(0f, EnemyState.Stunned, EnemyState.StationaryAlert)]
    [InlineData(0.5f, EnemyState.Stunned, EnemyState.Stunned)]
    public void AStunOfNoTimeWakesAtOnceAndNeverWakesIntoAnotherStun(float seconds, EnemyState after, EnemyState expected)
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();

        enemy.EnterStunned(seconds, after);

        Assert.Equal(expected, enemy.CurrentEnemyState);
        if (expected == EnemyState.Stunned)
        {
            // Only the 0.5 row gets here: the stun lasts its time, then the requested Stunned is
            // replaced by StationaryAlert.
            host.StepSeconds(seconds + 0.05f);
            Assert.Equal(EnemyState.StationaryAlert, enemy.CurrentEnemyState);
        }
    }

    [Fact]
    public void ADeadOrStoppedEnemyRefusesTheStunAndTheLitShotWindup()
    {
        using var host = new TestHost();
        var dead = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        dead.Die();

        dead.EnterStunned(1f, EnemyState.StationaryAlert);

        // Patrol here means that the call changed nothing, since a stun would show as Stunned.
        Assert.Equal(EnemyState.Patrol, dead.CurrentEnemyState);
        Assert.False(dead.EnterLitShotCounterWindup());
        Assert.Equal(EnemyState.Patrol, dead.CurrentEnemyState);
    }

    private static EnemyController CorpseFixture(TestHost host)
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var enemy = EnemyFixture.Enemy(Spawn);
        host.Step();
        return enemy;
    }
}
