using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

using static PlayerEnemyRayController;

/// <summary>
/// The player's sniper: the hitscan shot (walls, shields, piercing through bodies), the charge of the charged form,
/// the touch aim stick with its aim assist, and the shot's sound, tracer and impact disc.
/// </summary>
internal sealed class SniperGun
{
    private static readonly Comparison<SniperOrderedEnemyRayHit> s_orderedHitComparison = CompareOrderedHits;

    private readonly PlayerEnemyRayController _owner;
    private readonly RaycastHit2D[] _enemyRaycastHits = new RaycastHit2D[EnemyRaycastHitCapacity];
    private readonly List<SniperOrderedEnemyRayHit> _sniperPierceOrderedScratch = new(EnemyRaycastHitCapacity);
    private bool _sniperCharging;
    private float _sniperChargeElapsed;
    private bool _mobileAimJoystickGestureActive;
    private bool _mobileAimJoystickHadValidDrag;
    private bool _mobileAimJoystickFireCancelled;

    public SniperGun(PlayerEnemyRayController owner) => _owner = owner;

    public bool IsCharging => _sniperCharging;

    public bool IsMobileAimJoystickGestureActive => _mobileAimJoystickGestureActive;

    public bool MobileAimJoystickHadValidDrag => _mobileAimJoystickHadValidDrag;

    public bool IsMobileAimJoystickFireCancelled => _mobileAimJoystickFireCancelled;

    /// <summary>The aim: the aim line's up axis (else this object's) in the plane, normalized.</summary>
    public bool TryGetAimDirection(out Vector2 dir2)
    {
        var up = (_owner.aimLine.IsAlive() ? _owner.aimLine : _owner.Transform).Up;
        dir2 = new Vector2(up.X, up.Y);
        if (dir2.LengthSquared() < 1e-8f)
        {
            dir2 = Vector2.Zero;
            return false;
        }
        dir2 = Vector2.Normalize(dir2);
        return true;
    }

    /// <summary>Fires one shot along the aim; the touch stick may turn a miss toward a nearby enemy.</summary>
    public void TryFireSniper(bool allowMobileAimAssist)
    {
        if (!TryGetAimDirection(out var aim))
        {
            return;
        }
        var cooldownItem = PlayerItemId.Sniper;
        if (_owner.currentItem == PlayerItemId.InstantSniper)
        {
            if (!_owner.HasLdtkGunCapability)
            {
                _owner.DispatchItemBlocked(PlayerItemId.InstantSniper, PlayerItemUseBlockReason.Empty);
                return;
            }
            cooldownItem = PlayerItemId.InstantSniper;
        }
        if (_owner.IsPrimaryUseCoolingDown(cooldownItem, _owner.shotCooldownSeconds))
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.Cooldown);
            return;
        }
        var position = _owner.Transform.Position;
        var origin = new Vector2(position.X, position.Y);
        _owner.BeginPrimaryUse(cooldownItem, _owner.shotCooldownSeconds);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, _owner.shotCooldownSeconds);
        PlaySniperShootSound();

        var shot = ResolvePlayerSniperShot(origin, aim, _owner.sniperEnemyHitCastRadius);
        // A piercing kill answers DamagedPassthrough and leaves no primary hit, so a miss is a shot nobody received.
        if (shot.DeliveredCount == 0 && allowMobileAimAssist && TryFindMobileAimAssistDirection(origin, aim, out var assisted))
        {
            var second = ResolvePlayerSniperShot(origin, assisted, _owner.sniperEnemyHitCastRadius);
            if (second.HasPrimaryHit || second.DeliveredCount > 0)
            {
                shot = second;
                aim = assisted;
            }
        }

        ApplySniperShotNoiseAttractions(origin, shot.Direction, shot.VisualDistance, shot.HasPrimaryHit, shot.BulletCap);

        var destroyedTiles = 0;
        var furthestDestroyed = Vector3.Zero;
        var d = shot.WallBreakDistance;
        if (_owner.destroyObstacleTilesOnShot && d > 0.00001f && _owner.maxDestructibleTilesPerShot >= 1)
        {
            var skin = MathF.Min(_owner.obstacleSegmentStartSkin, d / 2f);
            var start = (origin + shot.Direction * skin).ToVector3(position.Z);
            var end = shot.HasPrimaryHit ? shot.PrimaryHit.Point.ToVector3(position.Z) : (origin + shot.Direction * d).ToVector3(position.Z);
            destroyedTiles = DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(
                start, end, origin, aim, _owner.maxDestructibleTilesPerShot, out furthestDestroyed);
        }

        PlayShotTracer(origin, position.Z, aim, shot.VisualDistance);

        if (!_owner.sniperPiercesEnemies)
        {
            if (shot.DamagedEnemy.IsAlive())
            {
                var bodyCentre = shot.PrimaryHit.Collider is { } collider ? collider.Bounds.Center.XY() : shot.PrimaryHit.Point;
                shot.DamagedEnemy.TakePlayerShot(shot.PrimaryHit.Point, GetDirectionBetween(origin, bodyCentre, aim), origin);
            }
            if (shot.ShieldBlocker.IsAlive())
            {
                shot.ShieldBlocker.HandleBlockedShot(GetDirectionBetween(origin, shot.PrimaryHit.Point, aim));
            }
        }

        if (shot.HasPrimaryHit)
        {
            PlayShotDiscEffectAsync(shot.PrimaryHit.Point.ToVector3(position.Z)).Forget(_owner);
        }
        else if (shot.BulletCap < _owner.maxRayDistance - 0.01f)
        {
            PlayShotDiscEffectAsync((origin + shot.Direction * shot.BulletCap).ToVector3(position.Z)).Forget(_owner);
        }
        else if (destroyedTiles > 0)
        {
            PlayShotDiscEffectAsync(furthestDestroyed with { Z = position.Z }).Forget(_owner);
        }
    }

    /// <summary>One resolution of a shot: how far it travels, what stopped it, and whom the piercing walk hit.</summary>
    internal ShotResolution ResolvePlayerSniperShot(Vector2 origin, Vector2 direction, float castRadius)
    {
        var unit = NormalizeShotDirection(direction);
        var bulletCap = DestructibleTilemap.GetMaxBulletTravelDistance(origin, unit, _owner.maxRayDistance, _owner.obstacleMask, false);
        var castDistance = MathF.Min(_owner.maxRayDistance, bulletCap);
        var shot = new ShotResolution
        {
            Direction = unit,
            BulletCap = bulletCap,
            WallBreakDistance = bulletCap,
            VisualDistance = bulletCap,
        };
        if (_owner.sniperPiercesEnemies)
        {
            ProcessPiercingPlayerSniperEnemyRay(origin, unit, castDistance, castRadius, ref shot, out var terminator);
            shot.WallBreakDistance = MathF.Min(bulletCap, MathF.Max(0f, terminator - ObstacleDestructDistanceEpsilon));
            shot.VisualDistance = shot.HasPrimaryHit ? terminator : bulletCap;
        }
        else if (TryResolvePlayerSniperEnemyRay(origin, unit, castDistance, castRadius, ref shot))
        {
            shot.WallBreakDistance = MathF.Min(bulletCap, MathF.Max(0f, shot.PrimaryHit.Distance - ObstacleDestructDistanceEpsilon));
            shot.VisualDistance = shot.PrimaryHit.Distance;
        }
        return shot;
    }

    /// <summary>
    /// Hands the shot to every enemy body along it, nearest first, until a shield or a stopping answer ends it.
    /// A shield at the same distance as a body (within 0.0001) comes first.
    /// </summary>
    internal void ProcessPiercingPlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot, out float terminator)
    {
        terminator = distance;
        if (distance <= 0f)
        {
            return;
        }
        var unit = NormalizeShotDirection(direction);
        var count = CastEnemies(origin, unit, distance, castRadius);

        var nearestShieldIndex = -1;
        EnemyShieldHitbox? nearestShield = null;
        var bodyAhead = false;
        var nearestBodyDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit)
                    && (nearestShieldIndex < 0 || hit.Distance < _enemyRaycastHits[nearestShieldIndex].Distance))
                {
                    nearestShieldIndex = i;
                    nearestShield = shield;
                }
            }
            else if (IsLiveAndAhead(BodyEnemyOf(hit), origin, unit))
            {
                bodyAhead = true;
                nearestBodyDistance = MathF.Min(nearestBodyDistance, hit.Distance);
            }
        }

        if (nearestShield != null
            && !(bodyAhead && _enemyRaycastHits[nearestShieldIndex].Distance > nearestBodyDistance + 0.0001f))
        {
            var shieldHit = _enemyRaycastHits[nearestShieldIndex];
            StopOnShield(origin, unit, shieldHit, nearestShield, shieldHit.Distance, ref shot, out terminator);
            return;
        }

        _sniperPierceOrderedScratch.Clear();
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit))
                {
                    KeepNearest(new SniperOrderedEnemyRayHit(hit.Distance, 0, hit, null, shield));
                }
            }
            else if (BodyEnemyOf(hit) is { } enemy && IsLiveAndAhead(enemy, origin, unit))
            {
                KeepNearest(new SniperOrderedEnemyRayHit(hit.Distance, 1, hit, enemy, null));
            }
        }
        _sniperPierceOrderedScratch.Sort(s_orderedHitComparison);

        foreach (var entry in _sniperPierceOrderedScratch)
        {
            if (entry.Shield != null)
            {
                StopOnShield(origin, unit, entry.Hit, entry.Shield, entry.Distance, ref shot, out terminator);
                return;
            }
            var enemy = entry.Enemy!;
            if (!enemy.IsAlive())
            {
                continue;
            }
            var bodyCentre = entry.Hit.Collider.IsAlive() ? entry.Hit.Collider.Bounds.Center.XY() : entry.Hit.Point;
            shot.DeliveredCount++;
            var answer = enemy.TakePlayerShot(entry.Hit.Point, GetDirectionBetween(origin, bodyCentre, unit), origin);
            if (answer is PlayerShotResolution.Blocked or PlayerShotResolution.DamagedStopping)
            {
                shot.PrimaryHit = entry.Hit;
                shot.HasPrimaryHit = true;
                shot.ShieldBlocker = null;
                terminator = entry.Distance;
                return;
            }
        }
        terminator = distance;
    }

    /// <summary>The first enemy body or shield along the shot, without handing it the shot.</summary>
    internal bool TryResolvePlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot)
    {
        if (distance <= 0f)
        {
            return false;
        }
        var unit = NormalizeShotDirection(direction);
        var count = CastEnemies(origin, unit, distance, castRadius);
        var shieldIndex = -1;
        var bodyIndex = -1;
        EnemyShieldHitbox? nearestShield = null;
        EnemyController? nearestBody = null;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit) && (shieldIndex < 0 || hit.Distance < _enemyRaycastHits[shieldIndex].Distance))
                {
                    shieldIndex = i;
                    nearestShield = shield;
                }
            }
            else if (BodyEnemyOf(hit) is { } enemy && IsLiveAndAhead(enemy, origin, unit)
                && (bodyIndex < 0 || hit.Distance < _enemyRaycastHits[bodyIndex].Distance))
            {
                bodyIndex = i;
                nearestBody = enemy;
            }
        }
        if (shieldIndex >= 0 && (bodyIndex < 0 || _enemyRaycastHits[bodyIndex].Distance + 0.0001f >= _enemyRaycastHits[shieldIndex].Distance))
        {
            shot.PrimaryHit = _enemyRaycastHits[shieldIndex];
            shot.HasPrimaryHit = true;
            shot.ShieldBlocker = nearestShield;
            shot.DeliveredCount++;
            return true;
        }
        if (bodyIndex >= 0)
        {
            shot.PrimaryHit = _enemyRaycastHits[bodyIndex];
            shot.HasPrimaryHit = true;
            shot.DamagedEnemy = nearestBody;
            shot.DeliveredCount++;
            return true;
        }
        return false;
    }

    /// <summary>For the touch stick: the direction to the enemy nearest in angle inside a wide cast along the aim.</summary>
    public bool TryFindMobileAimAssistDirection(Vector2 origin, Vector2 originalAimDirection, out Vector2 assistedDirection)
    {
        assistedDirection = Vector2.Zero;
        if (!_owner.enableMobileAimAssist || originalAimDirection.LengthSquared() < 1e-8f)
        {
            return false;
        }
        var radius = MathF.Max(_owner.sniperEnemyHitCastRadius * _owner.mobileAimAssistCastRadiusMultiplier, _owner.mobileAimAssistMinCastRadius);
        if (radius <= _owner.sniperEnemyHitCastRadius + 0.00001f)
        {
            return false;
        }
        var unit = NormalizeShotDirection(originalAimDirection);
        var distance = MathF.Min(_owner.maxRayDistance,
            DestructibleTilemap.GetMaxBulletTravelDistance(origin, originalAimDirection, _owner.maxRayDistance, _owner.obstacleMask, false));
        if (distance <= 0.00001f)
        {
            return false;
        }
        var count = Physics2D.CircleCastAll(origin, radius, unit, distance, new ContactFilter2D(_owner.enemyMask, includeTriggers: true), _enemyRaycastHits);
        if (count == 0)
        {
            return false;
        }
        EnemyController? candidate = null;
        var candidateAngle = float.PositiveInfinity;
        var candidateSqr = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            var enemy = TryGetShield(hit, out var shield) ? shield.EnemyOwner : BodyEnemyOf(hit);
            if (!IsLiveAndAhead(enemy, origin, unit))
            {
                continue;
            }
            var offset = enemy.WorldPosition2D - origin;
            var sqr = offset.LengthSquared();
            if (sqr < 1e-8f)
            {
                continue;
            }
            var lengths = unit.Length() * offset.Length();
            var angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(unit, offset) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
            if (candidate == null || angle < candidateAngle - 0.0001f || (MathF.Abs(angle - candidateAngle) <= 0.0001f && sqr < candidateSqr))
            {
                candidate = enemy;
                candidateAngle = angle;
                candidateSqr = sqr;
            }
        }
        if (candidate == null)
        {
            return false;
        }
        var toCandidate = candidate.WorldPosition2D - origin;
        if (toCandidate.LengthSquared() < 1e-8f)
        {
            return false;
        }
        var assisted = Vector2.Normalize(toCandidate);
        var cap = DestructibleTilemap.GetMaxBulletTravelDistance(origin, assisted, _owner.maxRayDistance, _owner.obstacleMask, false);
        if (cap < toCandidate.Length() - ObstacleDestructDistanceEpsilon)
        {
            return false;
        }
        assistedDirection = assisted;
        return true;
    }

    /// <summary>Draws enemies to the shot: around the muzzle, along the shot and around where it ended.</summary>
    public void ApplySniperShotNoiseAttractions(Vector2 origin, Vector2 dirN, float visualDistance, bool hasPrimaryEnemyLayerHit,
        float obstacleBulletCapWorld)
    {
        if (_owner.enableShotOriginNoiseAttraction && _owner.shotNoiseAttractRadius > 0f)
        {
            EnemyNoiseAttraction.AttractEnemies(origin, _owner.shotNoiseAttractRadius, _owner.enemyMask);
        }
        if (_owner.enableShotPathNoiseAttraction && visualDistance > 0.0001f && _owner.shotPathNoiseAttractWidth > 0.00001f)
        {
            EnemyNoiseAttraction.AttractEnemiesAlongOrientedShotBox(origin, dirN, visualDistance, _owner.shotPathNoiseAttractWidth, _owner.enemyMask, origin);
        }
        if (_owner.enableShotEndpointNoiseAttraction && _owner.shotEndpointNoiseAttractRadius > 0f)
        {
            var end = origin + dirN * MathF.Max(0f, visualDistance);
            if (hasPrimaryEnemyLayerHit)
            {
                EnemyNoiseAttraction.AttractEnemies(end, _owner.shotEndpointNoiseAttractRadius, _owner.enemyMask);
            }
            else if (obstacleBulletCapWorld < _owner.maxRayDistance - 0.02f)
            {
                // A wall stopped the shot: those near the wall come looking for the shooter.
                EnemyNoiseAttraction.AttractEnemies(end, origin, _owner.shotEndpointNoiseAttractRadius, _owner.enemyMask);
            }
        }
    }

    /// <summary>
    /// Unit vector from <paramref name="from"/> to <paramref name="to"/>; for points closer than 0.001 the normalized
    /// fallback, and up when that is degenerate too.
    /// </summary>
    public static Vector2 GetDirectionBetween(Vector2 from, Vector2 to, Vector2 fallback)
    {
        var delta = to - from;
        if (delta.LengthSquared() > 1e-6f)
        {
            return NormalizeOrZero(delta);
        }
        return fallback.LengthSquared() > 1e-6f ? NormalizeOrZero(fallback) : Vector2.UnitY;
    }

    public void TryStartSniperCharge()
    {
        if (_sniperCharging || !TryGetAimDirection(out _))
        {
            return;
        }
        if (_owner.IsPrimaryUseCoolingDown(PlayerItemId.Sniper, _owner.shotCooldownSeconds))
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.Cooldown);
            return;
        }
        _sniperCharging = true;
        _sniperChargeElapsed = 0f;
        if (_owner.aimDiscController.IsAlive())
        {
            _owner.aimDiscController.BeginCharge();
        }
    }

    public void HandleSniperChargingTime()
    {
        if (PlayerTutorialGate.IsTutorialBlockingPrimaryUse(_owner.currentItem))
        {
            CancelSniperChargeIfActive();
            return;
        }
        if (!_sniperCharging)
        {
            return;
        }
        if (_owner.currentItem != PlayerItemId.Sniper)
        {
            CancelSniperChargeIfActive();
            return;
        }
        _sniperChargeElapsed += Time.DeltaTime;
        var disc = _owner.aimDiscController.IsAlive() ? _owner.aimDiscController : null;
        disc?.SetChargeProgress(Mathf.Clamp01(_sniperChargeElapsed / MathF.Max(_owner.sniperChargeSeconds, 0.0001f)));
        if (_sniperChargeElapsed >= _owner.sniperChargeSeconds)
        {
            _sniperCharging = false;
            _sniperChargeElapsed = 0f;
            disc?.SetChargeProgress(1f);
            TryFireSniper(false);
            disc?.HideAndReset();
        }
        else if (_owner.WasPrimaryReleasedThisFrame())
        {
            CancelSniperChargeIfActive();
        }
    }

    public void CancelSniperChargeIfActive()
    {
        if (!_sniperCharging)
        {
            return;
        }
        _sniperCharging = false;
        _sniperChargeElapsed = 0f;
        if (_owner.aimDiscController.IsAlive())
        {
            _owner.aimDiscController.HideAndReset();
        }
    }

    public void NotifyMobileAimJoystickPressed()
    {
        if (_owner.HasLdtkGunCapability && _owner.currentItem != PlayerItemId.InstantSniper && !PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.InstantSniper))
        {
            _owner.SetCurrentItemFromHotbarSlot(1);
            _owner.BroadcastSelected();
        }
        _mobileAimJoystickGestureActive = true;
        _mobileAimJoystickHadValidDrag = false;
        _mobileAimJoystickFireCancelled = false;
    }

    public void NotifyMobileAimJoystickDragChanged(Vector2 normalizedStick)
    {
        if (!_mobileAimJoystickGestureActive)
        {
            return;
        }
        if (normalizedStick.Length() >= MobileAimJoystickValidDragMinMagnitude)
        {
            _mobileAimJoystickHadValidDrag = true;
            _mobileAimJoystickFireCancelled = false;
        }
        else if (_mobileAimJoystickHadValidDrag)
        {
            _mobileAimJoystickFireCancelled = true;
        }
    }

    public void NotifyMobileAimJoystickReleased()
    {
        if (!_mobileAimJoystickGestureActive)
        {
            return;
        }
        _mobileAimJoystickGestureActive = false;
        TryFireGunOnMobileAimJoystickRelease();
        _mobileAimJoystickHadValidDrag = false;
        _mobileAimJoystickFireCancelled = false;
    }

    public void TryFireGunOnMobileAimJoystickRelease()
    {
        if (_mobileAimJoystickFireCancelled || DialoguePanelController.IsDialogueOpen || !_owner.IsRunLive
            || PlayerTutorialGate.IsTutorialBlockingPrimaryUse(_owner.currentItem) || GameFlow.SuppressMissionRayForConfirmStartThisFrame
            || !_owner.HasLdtkGunCapability || PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.InstantSniper))
        {
            return;
        }
        if (_owner.currentItem != PlayerItemId.InstantSniper)
        {
            _owner.SetCurrentItemFromHotbarSlot(1);
            _owner.BroadcastSelected();
        }
        TryFireSniper(true);
    }

    public float GetMobileAimAssistCastRadius() =>
        _owner.enableMobileAimAssist
            ? MathF.Max(_owner.sniperEnemyHitCastRadius * _owner.mobileAimAssistCastRadiusMultiplier, _owner.mobileAimAssistMinCastRadius)
            : _owner.sniperEnemyHitCastRadius;

    public void PlaySniperShootSound() =>
        GameplayGunshotAudio.Play(_owner.sniperShootClip, 1f, GameplayGunshotAudio.PlaybackRoute.PlayerWeaponFire);

    /// <summary>The impact disc: shrinks from its peak radius and removes itself; ends with the controller.</summary>
    public async Task PlayShotDiscEffectAsync(Vector3 worldPos)
    {
        if (string.IsNullOrEmpty(_owner.shotDiscPrefab) || !_owner.TryGetLifetimeToken(out var token))
        {
            return;
        }
        var instance = Templates.Instantiate(_owner.shotDiscPrefab);
        if (instance == null)
        {
            return;
        }
        try
        {
            instance.Transform.Position = worldPos;
            instance.SetActive(true);
            var disc = instance.GetComponentInChildren<Disc>(includeInactive: true);
            if (disc == null)
            {
                Log.Warning($"[PlayerEnemyRayController] Shot disc template '{_owner.shotDiscPrefab}' holds no disc.", _owner);
                return;
            }
            disc.Radius = ShotDiscPeakRadius;
            var tween = Tween.To(() => disc.Radius, r => disc.Radius = r, 0f, _owner.shrinkDuration).SetEase(Ease.InCubic).SetTarget(disc);
            await using (token.Register(() => tween.Kill()))
            {
                await tween.AwaitCompletion();
            }
            token.ThrowIfCancellationRequested();
        }
        finally
        {
            if (instance.IsAlive())
            {
                EngineObject.Destroy(instance);
            }
        }
    }

    private void PlayShotTracer(Vector2 origin, float z, Vector2 aim, float visualDistance)
    {
        if (string.IsNullOrEmpty(_owner.shotEffectPrefab))
        {
            return;
        }
        var instance = Templates.Instantiate(_owner.shotEffectPrefab);
        if (instance == null)
        {
            return;
        }
        instance.Transform.Position = origin.ToVector3(z);
        instance.Transform.EulerZ = MathF.Atan2(-aim.X, aim.Y) * Mathf.Rad2Deg;
        var effect = instance.GetComponent<ShotEffectController>();
        if (effect == null)
        {
            Log.Warning($"[PlayerEnemyRayController] Shot effect template '{_owner.shotEffectPrefab}' has no ShotEffectController.", _owner);
            EngineObject.Destroy(instance);
            return;
        }
        effect.Play(visualDistance);
    }

    private int CastEnemies(Vector2 origin, Vector2 unit, float distance, float castRadius)
    {
        var filter = new ContactFilter2D(_owner.enemyMask, includeTriggers: true);
        return castRadius <= 0.00001f
            ? Physics2D.RaycastAll(origin, unit, distance, filter, _enemyRaycastHits)
            : Physics2D.CircleCastAll(origin, castRadius, unit, distance, filter, _enemyRaycastHits);
    }

    private void StopOnShield(Vector2 origin, Vector2 unit, RaycastHit2D hit, EnemyShieldHitbox shield, float distance,
        ref ShotResolution shot, out float terminator)
    {
        shot.PrimaryHit = hit;
        shot.HasPrimaryHit = true;
        shot.ShieldBlocker = shield;
        shot.DeliveredCount++;
        terminator = distance;
        shield.HandleBlockedShot(GetDirectionBetween(origin, hit.Point, unit));
    }

    private void KeepNearest(SniperOrderedEnemyRayHit entry)
    {
        for (var i = 0; i < _sniperPierceOrderedScratch.Count; i++)
        {
            var existing = _sniperPierceOrderedScratch[i];
            var same = entry.Shield != null ? ReferenceEquals(existing.Shield, entry.Shield) : existing.Shield == null && ReferenceEquals(existing.Enemy, entry.Enemy);
            if (same)
            {
                if (entry.Distance < existing.Distance)
                {
                    _sniperPierceOrderedScratch[i] = entry;
                }
                return;
            }
        }
        _sniperPierceOrderedScratch.Add(entry);
    }

    private static bool TryGetShield(RaycastHit2D hit, [NotNullWhen(true)] out EnemyShieldHitbox? shield)
    {
        shield = hit.Collider.IsAlive() ? hit.Collider.GetComponent<EnemyShieldHitbox>() : null;
        return shield != null;
    }

    private static EnemyController? BodyEnemyOf(RaycastHit2D hit) =>
        hit.Collider.IsAlive() ? hit.Collider.GetComponentInParent<EnemyController>() : null;

    private static bool IsLiveAndAhead([NotNullWhen(true)] EnemyController? enemy, Vector2 origin, Vector2 unit) =>
        enemy.IsAlive() && !enemy.IsDead && IsSniperTargetInForwardHalfPlane(origin, unit, enemy.WorldPosition2D);

    private static bool IsSniperTargetInForwardHalfPlane(Vector2 origin, Vector2 unit, Vector2 target) =>
        Vector2.Dot(unit, target - origin) > SniperForwardHitDotEpsilon;

    private static Vector2 NormalizeShotDirection(Vector2 direction)
    {
        if (direction.LengthSquared() <= 1e-8f)
        {
            return Vector2.UnitX;
        }
        return NormalizeOrZero(direction);
    }

    private static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    private static int CompareOrderedHits(SniperOrderedEnemyRayHit a, SniperOrderedEnemyRayHit b)
    {
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.SortBucket.CompareTo(b.SortBucket);
    }
}
