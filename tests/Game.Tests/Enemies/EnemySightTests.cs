using System.Numerics;
using Zelka.Engine.Core;
using static EnemyController;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemySightTests
{
    [Fact]
    public void AProbeLooksOnlyOnceItsIntervalHasPassedAndThenStartsOver()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        EnemyFixture.Player(new Vector2(0f, 3f));
        host.Step();
        var sight = new EnemySight(enemy);

        Assert.False(sight.Probe(0.3f, 0.5f));
        Assert.Equal(EnemyState.Patrol, enemy.CurrentEnemyState);
        Assert.True(sight.Probe(0.2f, 0.5f));
        Assert.Equal(EnemyState.AttackLock, enemy.CurrentEnemyState);
        Assert.Equal(0f, sight.ProbeTimer);
    }

    [Theory]
    [InlineData(-1.5f, 2.5f, 2.5f, true)]   // in reach, in the open
    [InlineData(-1.5f, 2.5f, 1.5f, false)]  // out of reach
    [InlineData(2.5f, 0.5f, 5f, false)]     // in reach, behind the wall
    public void ALooseArrivalNeedsReachAndAClearLine(float targetX, float targetY, float distance, bool arrived)
    {
        using var host = new TestHost();
        // One wall tile on the unit cell at the origin, between the enemy and a target to its right.
        EnemyFixture.Walls("#");
        var enemy = EnemyFixture.Enemy(new Vector2(-1.5f, 0.5f));
        host.Step();

        Assert.Equal(arrived, new EnemySight(enemy).IsLooseArrivalAt(new Vector2(targetX, targetY), distance));
    }
}
