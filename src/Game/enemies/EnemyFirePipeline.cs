using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using static EnemyController;

/// <summary>
/// An enemy's shot at its locked point: the weapon loadout it fires with (nested, or spawned from the fallback
/// template) and its tuning, the burst weapon taking the shot when it can, else the instant hitscan shot that a steel
/// wall cancels, the sniper's reload after it, and the hit on the player. The variants' fire hooks are called back
/// through the controller; what the shot shows and sounds like is EnemyFireFeedback's.
/// </summary>
internal sealed class EnemyFirePipeline
{
    // Weapon values when no loadout refines them.
    private const float FallbackSpotDelayBeforeFire = 0.2f;
    private const float FallbackAimTurnSpeedDegPerSec = 1440f;
    private const float FallbackAimAlignedAngleTolerance = 0.5f;
    private const float FallbackSniperReloadSeconds = 2f;

    private readonly EnemyController _owner;
    private readonly EnemyAttackLock _attackLock;
    private readonly EnemyFireFeedback _feedback;
    private EnemyWeaponLoadout? _resolvedWeaponLoadout;

    public EnemyFirePipeline(EnemyController owner, EnemyAttackLock attackLock, EnemyFireFeedback feedback)
    {
        _owner = owner;
        _attackLock = attackLock;
        _feedback = feedback;
    }

    public EnemyWeaponLoadout? ResolvedWeaponLoadout => _resolvedWeaponLoadout.IsAlive() ? _resolvedWeaponLoadout : null;

    public float SpotDelayBeforeFire => ResolvedWeaponLoadout?.SpotDelayBeforeFire ?? FallbackSpotDelayBeforeFire;

    public float AimTurnSpeedDegPerSec => ResolvedWeaponLoadout?.AimTurnSpeedDegPerSec ?? FallbackAimTurnSpeedDegPerSec;

    public float AimAlignedAngleTolerance => ResolvedWeaponLoadout?.AimAlignedAngleTolerance ?? FallbackAimAlignedAngleTolerance;

    public float SniperReloadSeconds => ResolvedWeaponLoadout?.SniperReloadSeconds ?? FallbackSniperReloadSeconds;

    /// <summary>Finds the loadout the enemy fires with; a missing one is spawned from the fallback template or logged.</summary>
    public void PrepareLoadout(bool required)
    {
        _resolvedWeaponLoadout = null;
        if (!required)
        {
            return;
        }
        var loadout = _owner.weaponLoadout.IsAlive()
            ? _owner.weaponLoadout
            : _owner.GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true);
        var name = _owner.SceneObject.Name;
        if (loadout == null && !string.IsNullOrEmpty(_owner.enemyWeaponLoadoutPrefabFallback))
        {
            var spawned = Templates.Instantiate(_owner.enemyWeaponLoadoutPrefabFallback, _owner.Transform);
            if (spawned != null)
            {
                spawned.Name = "EnemyWeaponLoadout";
                loadout = spawned.GetComponent<EnemyWeaponLoadout>();
                if (loadout != null)
                {
                    _owner.weaponLoadout = loadout;
                }
                Log.Warning("[EnemyController] Missing nested EnemyWeaponLoadout under '" + name + "'; spawned from fallback prefab.", _owner);
            }
        }
        if (loadout == null)
        {
            Log.Error("[EnemyController] Missing EnemyWeaponLoadout on '" + name
                + "'. 嵌套武器 prefab 或在 Inspector 上指定 enemyWeaponLoadoutPrefabFallback。", _owner);
            return;
        }
        _resolvedWeaponLoadout = loadout;
        _feedback.Bind(loadout);
    }

    /// <summary>A burst weapon owns the shot when it can; otherwise the enemy fires its own hitscan shot.</summary>
    public void FireAndResolve()
    {
        if (ResolvedWeaponLoadout is { } loadout && loadout.TryBeginBurstFire(_owner.enemyWeaponType))
        {
            return;
        }
        _owner.RequestEnemyFireAnimation();
        _owner.RunSniperHitscanFireAndResolveNow();
    }

    /// <summary>
    /// An instant shot at the locked point: a steel wall before it cancels the shot; the player is hit on the ray or
    /// within the controller's playerHitRadius of the beam.
    /// </summary>
    public void FireHitscan()
    {
        var origin = _owner.GetFireOrigin2D();
        var toLocked = _attackLock.LockedPosition - origin;
        var length = toLocked.Length();
        if (length < 0.0001f)
        {
            HandleLostPlayerIfStillLocked();
            return;
        }
        var unit = toLocked / length;
        var travel = DestructibleTilemap.GetMaxBulletTravelDistance(origin, unit, length, _owner.obstacleMask, false);
        if (travel < length - 0.01f)
        {
            _owner.StartSniperReloadAfterHitscanShotNow();
            _owner.HandleFireBlockedByObstacleNow();
            return;
        }
        length = MathF.Min(length, travel);
        _owner.TryDestroyObstacleTilesAlongFireSegment(origin, unit, length);

        Vector2 impact;
        if (Physics2D.Raycast(origin, unit, length, new ContactFilter2D(_owner.playerHitMask), out var hit)
            && hit.Collider.IsAlive() && hit.Collider.SceneObject.Tag == "Player")
        {
            impact = hit.Point;
        }
        else if (IsPlayerApproxOnBeam(origin, unit, length))
        {
            impact = GetApproxPlayerImpactOnBeam(origin, unit, length);
        }
        else
        {
            if (_owner.ShouldPlayFireFeedbackOnMissNow)
            {
                _feedback.PlayShotToward(_attackLock.LockedPosition);
            }
            _owner.StartSniperReloadAfterHitscanShotNow();
            HandleLostPlayerIfStillLocked();
            return;
        }
        _feedback.PlayBloodOnPlayer(impact, unit);
        HitPlayer(true, unit);
    }

    public void StartSniperReload()
    {
        if (_owner.enemyWeaponType != EnemyWeaponType.SniperRifle)
        {
            return;
        }
        var seconds = SniperReloadSeconds;
        _attackLock.StartSniperReload(seconds);
        if (_attackLock.SniperReloadRemaining > 0.001f)
        {
            _feedback.PlayReloadSound();
            _owner.GetCharacterAnimationController()?.PlayReloadDuringCooldown(seconds);
        }
    }

    public void DestroyObstacleTilesAlong(Vector2 origin, Vector2 direction, float length, float startSkin, int maxTiles)
    {
        var unit = direction.LengthSquared() <= 1e-8f ? Vector2.UnitX : Vector2.Normalize(direction);
        var skin = MathF.Min(startSkin, length / 2f);
        var z = _owner.Transform.Position.Z;
        DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(
            (origin + unit * skin).ToVector3(z), (origin + unit * length).ToVector3(z), origin, unit, maxTiles, out _);
    }

    /// <summary>A line bullet reached the player: blood, muzzle flash and the hit, without a strike line.</summary>
    public void ConfirmProjectileHit(Vector2 impactPointWorld, Vector2 shotDirectionWorld)
    {
        if (_owner.IsStopped)
        {
            return;
        }
        var unit = shotDirectionWorld.LengthSquared() <= 1e-10f ? Vector2.UnitX : Vector2.Normalize(shotDirectionWorld);
        _feedback.PlayBloodOnPlayer(impactPointWorld, unit);
        _feedback.PlayFireLightFlash(unit);
        HitPlayer(false, unit);
    }

    /// <summary>Stops the strike line and the muzzle light and forgets a pending shot (the boss and the shadow crawler).</summary>
    public void CancelVisuals()
    {
        _feedback.StopStrikeLine();
        _feedback.CancelFireLight();
        _owner.GetCharacterAnimationController()?.AbortPendingShotAndReloadActions();
        _attackLock.ResetAim();
    }

    /// <summary>Moves an unfrozen lock onto where the player is now.</summary>
    public void FollowPlayerWithUnfrozenLock()
    {
        if (_attackLock.UsesFrozenWorldTarget)
        {
            return;
        }
        _owner.TryCachePlayer();
        if (_owner.CachedPlayerTransform is { } player)
        {
            _attackLock.Follow(player.Position.XY());
        }
    }

    public void HandleLostPlayerIfStillLocked()
    {
        if (_owner.CurrentEnemyState == EnemyState.AttackLock && !_owner.IsStopped)
        {
            _owner.HandleLostPlayerAfterFireNow();
        }
    }

    private bool IsPlayerApproxOnBeam(Vector2 origin, Vector2 unit, float length)
    {
        if (_owner.CachedPlayerTransform is not { } playerTransform)
        {
            return false;
        }
        var player = playerTransform.Position.XY();
        var along = Vector2.Dot(unit, player - origin);
        if (along < 0f || along > length)
        {
            return false;
        }
        return Vector2.Distance(player, origin + unit * along) <= _owner.playerHitRadius;
    }

    private Vector2 GetApproxPlayerImpactOnBeam(Vector2 origin, Vector2 unit, float length)
    {
        if (_owner.CachedPlayerTransform is not { } player)
        {
            return _attackLock.LockedPosition;
        }
        var along = Math.Clamp(Vector2.Dot(unit, player.Position.XY() - origin), 0f, length);
        var onBeam = origin + unit * along;
        var circle = player.SceneObject.GetComponent<CircleCollider2D>();
        return circle.IsAlive() ? circle.ClosestPoint(onBeam) : onBeam;
    }

    private void HitPlayer(bool withStrikeLine, Vector2 incomingDirection)
    {
        _owner.StartSniperReloadAfterHitscanShotNow();
        if (_owner.IsStopped)
        {
            return;
        }
        if (withStrikeLine)
        {
            _feedback.PlayShotToward(_attackLock.LockedPosition);
        }
        _owner.TryCachePlayer();
        var target = _owner.CachedPlayerTransform;
        var player = target != null ? target.SceneObject.GetComponent<Player>() ?? target.GetComponentInParent<Player>() : null;
        if (player == null)
        {
            // A hit with nobody to take it still ends the run; the warning makes the set-up error visible.
            Log.Warning($"[{_owner.GetType().Name}] The hit found no Player component on the target; the run ends.", _owner);
            _owner.MarkGameOver();
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
            return;
        }
        if (player.TakeEnemyHit(incomingDirection, _owner.PlayerHitDamage) || _owner.CurrentEnemyState != EnemyState.AttackLock
            || _owner.IsStopped)
        {
            return;
        }
        _owner.HandleLostPlayerAfterFireNow();
    }
}
