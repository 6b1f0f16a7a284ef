/*
 * Checks how EnemyAttackLock holds its target and when it counts as aimed. LockOn sets the
 * position and whether it is frozen, Follow may then move it, and Step runs down the sniper's
 * reload.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyAttackLockTests
{
    /// <summary>
    /// Both cases lock on (1, 1) and then follow to (3, 4); the frozen lock must ignore the move.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 4f)]
    [InlineData(true, 1f, 1f)]
    public void OnlyAnUnfrozenLockFollowsThePlayer(bool frozen, float x, float y)
    {
        using var host = new TestHost();
        var attackLock = new EnemyAttackLock(EnemyFixture.Enemy(Vector2.Zero));
        attackLock.LockOn(new Vector2(1f, 1f), frozen);

        attackLock.Follow(new Vector2(3f, 4f));

        Assert.Equal(new Vector2(x, y), attackLock.LockedPosition);
    }

    [Fact]
    public void ASniperWaitsOutItsReloadBeforeItCountsAsAimed()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        var attackLock = new EnemyAttackLock(enemy);
        // Straight ahead, so the facing is already within tolerance.
        attackLock.LockOn(new Vector2(0f, 5f), freezeTargetWorldPosition: true);
        attackLock.StartSniperReload(0.5f);

        // Leaves 0.2 s of the 0.5 s reload; the next step passes its end.
        attackLock.Step(0.3f);
        Assert.False(attackLock.AimAligned);
        attackLock.Step(0.3f);
        Assert.True(attackLock.AimAligned);
        Assert.False(attackLock.FiredThisLockEntry);
    }
}
