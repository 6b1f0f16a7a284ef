using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// The melee of both crawlers: a short wind-up once the player is in reach and sight, the strike with its knockback,
/// then a pause before the next wind-up may start. Also the sight and reach checks their chase uses.
/// </summary>
internal sealed class CrawlerMeleeStrike
{
    internal enum Phase
    {
        Idle = 0,
        Windup = 1,
        PostStrike = 2,
    }

    internal readonly record struct Settings(
        float Range,
        float WindupSeconds,
        float PostAttackPauseSeconds,
        float CooldownSeconds,
        float KnockbackImpulse,
        AudioClip? AttackClip,
        float AttackVolumeScale);

    private float _phaseEndTime;
    private float _nextStrikeTime;

    public Phase Current { get; private set; }

    /// <summary>
    /// How far the player is for a strike: the gap between the two circle colliders' edges when both have one
    /// (radii as stored), else between the centres. False without a body or a player.
    /// </summary>
    public static bool TryComputeProximity(Rigidbody2D? body, CircleCollider2D? ownCircle, Transform? player,
        float meleeRange, out bool withinMeleeDistance)
    {
        withinMeleeDistance = false;
        if (!body.IsAlive() || !player.IsAlive())
        {
            return false;
        }
        var distance = Vector2.Distance(body.Position, player.Position.XY());
        var playerCircle = player.SceneObject.GetComponentInParent<CircleCollider2D>();
        if (ownCircle.IsAlive() && playerCircle.IsAlive())
        {
            var ownRadius = ownCircle.Radius;
            var playerRadius = playerCircle.Radius;
            if (ownRadius >= 0f && playerRadius >= 0f && ownRadius + playerRadius >= 0f)
            {
                distance = MathF.Max(distance - ownRadius - playerRadius, 0f);
            }
        }
        withinMeleeDistance = distance <= meleeRange;
        return true;
    }

    /// <summary>The unit vector from the body to the player, or zero when they (nearly) coincide.</summary>
    public static Vector2 StrikeDirection(Vector2 from, Vector2 to)
    {
        var offset = to - from;
        return offset.LengthSquared() <= 0.000001f ? Vector2.Zero : Vector2.Normalize(offset);
    }

    /// <summary>The body circle on the enemy's own object: the first circle that is not the player-shot trigger.</summary>
    public static CircleCollider2D? FindOwnBodyCircle(EnemyController enemy)
    {
        var circles = new List<CircleCollider2D>();
        enemy.SceneObject.GetComponents(circles);
        foreach (var circle in circles)
        {
            if (!enemy.IsPlayerShotHitbox(circle))
            {
                return circle;
            }
        }
        return null;
    }

    public static bool HasObstacleLineOfSight(EnemyController enemy, Vector2 from, Vector2 to)
    {
        var offset = to - from;
        var length = offset.Length();
        if (length < 0.0001f)
        {
            return true;
        }
        return !Physics2D.Raycast(from, offset / length, length, out _, enemy.EnemyObstacleMask);
    }

    public static bool HasObstacleLineOfSightToPlayer(EnemyController enemy) =>
        enemy.CachedPlayerTransform is { } player && HasObstacleLineOfSight(enemy, enemy.GetFireOrigin2D(), player.Position.XY());

    /// <summary>The player in sight and within <paramref name="radius"/> of the fire origin.</summary>
    public static bool CanSensePlayerWithin(EnemyController enemy, float radius)
    {
        if (enemy.CachedPlayerTransform is not { } player)
        {
            return false;
        }
        var origin = enemy.GetFireOrigin2D();
        var target = player.Position.XY();
        return HasObstacleLineOfSight(enemy, origin, target) && Vector2.DistanceSquared(origin, target) <= radius * radius;
    }

    public void Reset()
    {
        Current = Phase.Idle;
        _phaseEndTime = 0f;
    }

    public void ResetCooldown() => _nextStrikeTime = 0f;

    /// <summary>
    /// Moves the phases on at the game time: a run-out wind-up strikes, a run-out pause goes idle, and an idle
    /// crawler winds up when <paramref name="mayWindUp"/> and its cooldown is over with the player in reach and sight.
    /// </summary>
    public void Tick(EnemyController enemy, bool mayWindUp, in Settings settings, CrawlerEnemyAnimationController? animation)
    {
        var now = Time.GameTime;
        switch (Current)
        {
            case Phase.Windup:
                if (now >= _phaseEndTime)
                {
                    TryStrike(enemy, settings, animation);
                }
                break;
            case Phase.PostStrike:
                if (now >= _phaseEndTime)
                {
                    Current = Phase.Idle;
                }
                break;
            default:
                if (mayWindUp && now >= _nextStrikeTime && IsPlayerInReach(enemy, settings.Range)
                    && HasObstacleLineOfSightToPlayer(enemy))
                {
                    Current = Phase.Windup;
                    _phaseEndTime = now + settings.WindupSeconds;
                }
                break;
        }
    }

    private static bool IsPlayerInReach(EnemyController enemy, float range) =>
        TryComputeProximity(enemy.Body, FindOwnBodyCircle(enemy), enemy.CachedPlayerTransform, range, out var within) && within;

    private void TryStrike(EnemyController enemy, in Settings settings, CrawlerEnemyAnimationController? animation)
    {
        Current = Phase.Idle;
        if (!IsPlayerInReach(enemy, settings.Range) || !HasObstacleLineOfSightToPlayer(enemy))
        {
            return;
        }
        var playerTransform = enemy.CachedPlayerTransform!;
        var player = playerTransform.SceneObject.GetComponentInParent<Player>();
        if (player == null)
        {
            return;
        }
        var from = enemy.Body!.Position;
        var direction = StrikeDirection(from, playerTransform.Position.XY());
        if (settings.AttackClip != null)
        {
            GameplayGunshotAudio.Play(settings.AttackClip, settings.AttackVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
        if (animation.IsAlive())
        {
            animation.PlayMeleeAttackOnce();
        }
        player.TakeEnemyHit(from, settings.KnockbackImpulse, direction);
        var now = Time.GameTime;
        Current = Phase.PostStrike;
        _phaseEndTime = now + settings.PostAttackPauseSeconds;
        _nextStrikeTime = now + MathF.Max(settings.PostAttackPauseSeconds, settings.CooldownSeconds);
    }
}
