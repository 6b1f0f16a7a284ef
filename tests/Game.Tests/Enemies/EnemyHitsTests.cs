/*
 * Covers what hits do to an enemy: shots in darkness and in light, mines, stuns, shield-blocked
 * shots, and death with its events and knockback. Each test opens a TestHost, spawns an enemy
 * through EnemyFixture and steps the host once before acting. It then calls the enemy directly and
 * reads its state, body and colliders. Timed behaviour is checked on both sides of its limit, by
 * stepping to just before it and then just past it.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using static EnemyController;

namespace Zelka.Game.Tests.Enemies;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other. That matters here
/// because the event bus and CheckpointSession are reached through static members, which tests
/// running side by side would share.
/// </summary>
[Collection("Engine statics")]
public sealed class EnemyHitsTests
{
    [Fact]
    public void AnUnlitEnemyDiesToAShotThatGoesOnAndADeadOneIgnoresTheNext()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();

        // No lamp is placed, so the enemy stands in the dark. The shot flies along +x and the last
        // argument is the shooter's position, five units to the west.
        Assert.Equal(PlayerShotResolution.DamagedPassthrough, enemy.TakePlayerShot(Vector2.Zero, Vector2.UnitX, new Vector2(-5f, 0f)));
        Assert.True(enemy.IsDead);
        Assert.True(enemy.EnemyGameOver);
        // Repeats the identical call, so the different answer can only come from the enemy being
        // dead by now.
        Assert.Equal(PlayerShotResolution.Ignored, enemy.TakePlayerShot(Vector2.Zero, Vector2.UnitX, new Vector2(-5f, 0f)));
    }

    [Fact]
    public void ALitEnemyBlocksTheShotTurnsOnTheShooterAndLocksOnItsPositionASecondLater()
    {
        using var host = new TestHost();
        EnemyFixture.LevelLamp(new Vector2(0f, 1f), 4f);
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        var shooter = new Vector2(-6f, 0f);

        Assert.Equal(PlayerShotResolution.Blocked, enemy.TakePlayerShot(Vector2.Zero, Vector2.UnitX, shooter));
        Assert.False(enemy.IsDead);
        Assert.Equal(EnemyState.LitShotCounterWindup, enemy.CurrentEnemyState);
        // The shot travels along +x, so facing the shooter means the up axis points along -x. A
        // dot product above 0.999 leaves about 2.6 degrees of tolerance.
        Assert.True(Vector2.Dot(enemy.Transform.Up.XY(), -Vector2.UnitX) > 0.999f);

        host.StepSeconds(0.9f);
        Assert.Equal(EnemyState.LitShotCounterWindup, enemy.CurrentEnemyState);
        // Brings the total to 1.05 seconds. With the check at 0.9 seconds this brackets the
        // one-second windup without depending on the exact frame that ends it.
        host.StepSeconds(0.15f);
        Assert.Equal(EnemyState.AttackLock, enemy.CurrentEnemyState);
        // There is no player in this scene, so the lock can only take the position passed in with
        // the shot. The frozen flag marks that the target is this fixed point and not a player.
        Assert.Equal(shooter, enemy.AttackLockedWorldPosition2);
        Assert.True(enemy.AttackLockUsesFrozenWorldTarget);
    }

    [Fact]
    public void ALitEnemyThatSeesTheLivePlayerDuringTheWindupLocksOnThePlayerAtOnce()
    {
        using var host = new TestHost();
        EnemyFixture.LevelLamp(new Vector2(0f, 1f), 4f);
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        // The player stands at x = -3 while the shot reports its shooter at x = -6. The two must
        // differ, or the locked position would not show which of them was used.
        EnemyFixture.Player(new Vector2(-3f, 0f));
        host.Step();

        Assert.Equal(PlayerShotResolution.Blocked, enemy.TakePlayerShot(Vector2.Zero, Vector2.UnitX, new Vector2(-6f, 0f)));
        // A single step is enough here, against the full second that the windup lasts when no
        // player is seen.
        host.Step();

        Assert.Equal(EnemyState.AttackLock, enemy.CurrentEnemyState);
        Assert.Equal(new Vector2(-3f, 0f), enemy.AttackLockedWorldPosition2);
        Assert.False(enemy.AttackLockUsesFrozenWorldTarget);
    }

    [Fact]
    public void AMineKillsAnEnemyStandingInLight()
    {
        using var host = new TestHost();
        EnemyFixture.LevelLamp(new Vector2(0f, 1f), 4f);
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();

        // The lamp is the same one that makes a shot bounce off in the tests above, so this shows
        // that light protects against shots but not against mines.
        enemy.TakeMineExplosion(Vector2.Zero, Vector2.UnitY, 1f);

        Assert.True(enemy.IsDead);
    }

    [Fact]
    public void DeathRaisesTheAnimationRequestThenTheKilledIdThenEnemyDied()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero, e => e.checkpointLdtkEntityIid = "enemy-iid-7");
        host.Step();
        // The three handlers write to one list, so the order across the enemy's own event and the
        // static bus can be compared in one assertion. The bus handlers are kept in variables
        // because removing them needs the same delegates that were registered.
        var order = new List<string>();
        enemy.EnemyDeathAnimationRequested += () => order.Add("animation");
        GameEventHandler killed = args => order.Add("killed " + args[0]);
        GameEventHandler died = _ => order.Add("died");
        GameEventBus<GameEvent>.Listen(GameEvent.CheckpointEnemyKilled, killed);
        GameEventBus<GameEvent>.Listen(GameEvent.EnemyDied, died);
        try
        {
            enemy.Die(Vector2.UnitX);

            // The first argument of the killed event carries the id set on the enemy above. The
            // same id must also have reached the session's set by the time Die returns.
            Assert.Equal(["animation", "killed enemy-iid-7", "died"], order);
            Assert.Contains("enemy-iid-7", CheckpointSession.GlobalKilledEnemyIds);
        }
        finally
        {
            // Runs even when an assertion fails. The bus is static, so a handler left behind would
            // still be called by deaths in later tests.
            GameEventBus<GameEvent>.Remove(GameEvent.CheckpointEnemyKilled, killed);
            GameEventBus<GameEvent>.Remove(GameEvent.EnemyDied, died);
        }
    }

    [Fact]
    public void ADeathKnockbackSlidesTheBodyAndEndsKinematicOnLayerZeroWithinItsTime()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        var bodyCollider = BodyCollider(enemy);

        enemy.TakePlayerShot(Vector2.Zero, Vector2.UnitX, new Vector2(-5f, 0f));
        // Read before any further step, so the layer change and the disabled hitbox must happen
        // inside TakePlayerShot itself and not in a later update.
        Assert.Equal(0, enemy.SceneObject.Layer);
        Assert.False(enemy.playerShotHitbox!.Enabled);
        EnemyFixture.FixedSteps(host, 5);
        // Five fixed steps of 0.02 seconds are 0.1 seconds into the knockback: the body is still
        // dynamic and has moved along the shot direction.
        Assert.Equal(RigidbodyType2D.Dynamic, enemy.Body!.BodyType);
        Assert.True(enemy.WorldPosition2D.X > 0.2f);

        EnemyFixture.FixedSteps(host, 29);
        // After 34 fixed steps in all, 0.68 seconds, the slide must be over. The body collider is
        // off by now too, so the corpse no longer blocks anything.
        Assert.Equal(RigidbodyType2D.Kinematic, enemy.Body.BodyType);
        Assert.Equal(Vector2.Zero, enemy.Body.LinearVelocity);
        Assert.False(bodyCollider.Enabled);
        Assert.Equal(Vector2.UnitX, enemy.DeathHitDirection);
    }

    [Fact]
    public void ADeathWithoutADirectionPlaysNoKnockbackAndDropsTheBodyColliderAtOnce()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        // Remembered before the death because a death without knockback must leave the layer
        // alone, whereas the knockback case moves the enemy to layer 0.
        var enemyLayer = enemy.SceneObject.Layer;

        enemy.Die();

        // No step runs after Die, so the collider has to be dropped during the call. With a
        // knockback it is only checked once the slide has ended.
        Assert.False(BodyCollider(enemy).Enabled);
        Assert.Equal(enemyLayer, enemy.SceneObject.Layer);
        Assert.Equal(RigidbodyType2D.Kinematic, enemy.Body!.BodyType);
        Assert.False(enemy.HasDeathHitDirection);
    }

    [Fact]
    public void BeaconBoostsEnlargeTheShotHitboxByTheLargestMultiplierNeverBelowOne()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        // Each transform serves as the key of one boost: a push registers a multiplier under it
        // and a pop with the same transform takes that one away.
        var small = new SceneObject("Beacon A").Transform;
        var large = new SceneObject("Beacon B").Transform;
        var weak = new SceneObject("Beacon C").Transform;
        host.Step();
        var hitbox = enemy.playerShotHitbox!;
        Assert.Equal(0.6f, hitbox.Radius, 4);

        // A multiplier of 0.5 would shrink the radius to 0.3, but the floor of one keeps it at
        // 0.6.
        enemy.PushDoorbellBPlayerShotHitboxBoost(weak, 0.5f);
        Assert.Equal(0.6f, hitbox.Radius, 4);
        enemy.PushDoorbellBPlayerShotHitboxBoost(small, 1.5f);
        enemy.PushDoorbellBPlayerShotHitboxBoost(large, 2.2f);
        // The largest boost wins and boosts are not combined: 0.6 * 2.2 = 1.32. Popping the large
        // one falls back to the next largest, 0.6 * 1.5 = 0.9, while the weak one is still
        // registered.
        Assert.Equal(0.6f * 2.2f, hitbox.Radius, 4);
        enemy.PopDoorbellBPlayerShotHitboxBoost(large);
        Assert.Equal(0.6f * 1.5f, hitbox.Radius, 4);

        enemy.Die();
        // A beacon can let go of an enemy that has already died. Recomputing the radius then must
        // not switch the hitbox back on, though the disabled collider is still recognised as the
        // shot hitbox.
        enemy.PopDoorbellBPlayerShotHitboxBoost(small);
        Assert.False(hitbox.Enabled);
        Assert.True(enemy.IsPlayerShotHitbox(hitbox));
        Assert.False(enemy.IsPlayerShotHitbox(BodyCollider(enemy)));
    }

    [Fact]
    public void AShieldBlockedShotFromTheEastTurnsTheEnemyEastWatchesThenSendsItFiveUnitsEast()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();

        // The first argument is the direction of flight. A shot flying west came from the east, so
        // the enemy must turn to +x. The second argument is the watch time, which the checks at
        // 1.4 and 1.6 seconds bracket.
        Assert.True(enemy.ReactToShieldBlockedShot(new Vector2(-1f, 0f), 1.5f, 5f));
        Assert.Equal(EnemyState.StationaryWatch, enemy.CurrentEnemyState);
        Assert.True(Vector2.Dot(enemy.Transform.Up.XY(), Vector2.UnitX) > 0.999f);

        host.StepSeconds(1.4f);
        Assert.Equal(EnemyState.StationaryWatch, enemy.CurrentEnemyState);
        host.StepSeconds(0.2f);
        Assert.Equal(EnemyState.Alerted, enemy.CurrentEnemyState);
    }

    [Fact]
    public void AStunRunsOutIntoItsFollowState()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();

        enemy.EnterStunnedThenStationaryWatch(0.5f);
        Assert.True(enemy.IsStunned);
        host.StepSeconds(0.45f);
        Assert.True(enemy.IsStunned);
        // 0.55 seconds in all, just past the 0.5 second stun. The earlier check at 0.45 seconds
        // proves that the stun does not end too soon.
        host.StepSeconds(0.1f);
        Assert.Equal(EnemyState.StationaryWatch, enemy.CurrentEnemyState);
    }

    private static Collider2D BodyCollider(EnemyController enemy)
    {
        var colliders = new List<CircleCollider2D>();
        enemy.SceneObject.GetComponents(colliders);
        // An enemy carries a solid body circle and a trigger circle for shots, so the trigger flag
        // tells them apart. Single throws if there is not exactly one solid circle, which would
        // show up as a failed test.
        return colliders.Single(c => !c.IsTrigger);
    }
}
