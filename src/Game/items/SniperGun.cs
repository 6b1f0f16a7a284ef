/*
 * Turns the player's primary use into sniper shots, reading settings, cooldowns and the selected
 * item from the owning PlayerEnemyRayController at each call. A charge that fills in
 * HandleSniperChargingTime and a release of the touch stick both end in TryFireSniper, which can
 * also be called directly. That method asks SniperShotResolver for the path, then applies the
 * results in order: noise, broken tiles, tracer, damage for a non-piercing shot, and the impact
 * disc. The state kept between calls is the charge and the touch gesture. A gesture must arrive as
 * press, drag, release, because drags and releases without a press are ignored.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;
using static PlayerEnemyRayController;

/// <summary>
/// The player's sniper: firing a shot (cooldown, events, broken low walls, hits, noise), the charge of the charged
/// form, the touch aim stick, and the shot's sound, tracer and impact disc. Where a shot goes is SniperShotResolver's.
/// </summary>
internal sealed class SniperGun
{
    private readonly PlayerEnemyRayController _owner;
    private readonly SniperShotResolver _shots;
    /// <summary>
    /// True from an accepted start until the charge fires or is cancelled. Each change of this flag
    /// also resets the elapsed time, so a new charge cannot inherit old progress.
    /// </summary>
    private bool _sniperCharging;
    private float _sniperChargeElapsed;
    private bool _mobileAimJoystickGestureActive;
    /// <summary>
    /// Latches once the stick has been pushed far enough, and holds until the gesture ends. It
    /// tells a stick brought back to the centre from one that never left it.
    /// </summary>
    private bool _mobileAimJoystickHadValidDrag;
    /// <summary>
    /// Set when the stick falls back under the minimum after a valid drag, and cleared when it is
    /// pushed out again, so the last stick position decides whether the release fires.
    /// </summary>
    private bool _mobileAimJoystickFireCancelled;

    public SniperGun(PlayerEnemyRayController owner, SniperShotResolver shots)
    {
        _owner = owner;
        _shots = shots;
    }

    public bool IsCharging => _sniperCharging;

    public bool IsMobileAimJoystickGestureActive => _mobileAimJoystickGestureActive;

    public bool MobileAimJoystickHadValidDrag => _mobileAimJoystickHadValidDrag;

    public bool IsMobileAimJoystickFireCancelled => _mobileAimJoystickFireCancelled;

    /// <summary>The aim: the aim line's up axis (else this object's) in the plane, normalized.</summary>
    public bool TryGetAimDirection(out Vector2 dir2)
    {
        // Dropping Z flattens the axis into the plane. An axis that points almost along Z leaves
        // nearly nothing, so the method answers false with a zero vector instead of normalizing a
        // length close to zero.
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
        // Checked before the cooldown begins, so a use without a direction costs nothing.
        if (!TryGetAimDirection(out var aim))
        {
            return;
        }
        // The cooldown is tested and started under the same id: InstantSniper when that is
        // selected, Sniper for any other item. Keep both calls on this variable, or a shot could
        // start one cooldown and be checked against another.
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
        // The cooldown starts before the shot is resolved, so a miss costs as much as a hit.
        // Listeners of PlayerShot receive its length in seconds.
        _owner.BeginPrimaryUse(cooldownItem, _owner.shotCooldownSeconds);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, _owner.shotCooldownSeconds);
        PlaySniperShootSound();

        // When sniperPiercesEnemies is set, this call already hands the shot to the enemies.
        // Otherwise it only finds the target, and the damage follows further down.
        var shot = _shots.ResolvePlayerSniperShot(origin, aim, _owner.sniperEnemyHitCastRadius);
        // A piercing kill answers DamagedPassthrough and leaves no primary hit, so a miss is a shot nobody received.
        if (shot.DeliveredCount == 0 && allowMobileAimAssist && _shots.TryFindMobileAimAssistDirection(origin, aim, out var assisted))
        {
            // Runs only after a first shot that reached nobody, so one use cannot hit the same
            // enemy twice. The result replaces the first only if it reached someone; otherwise the
            // tracer, noise and tiles keep following the player's own aim.
            var second = _shots.ResolvePlayerSniperShot(origin, assisted, _owner.sniperEnemyHitCastRadius);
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
            // Starts a little ahead of the muzzle, but at most halfway along the distance. With a
            // skin of 0.1 and d of 0.1, the start lies at 0.05, so a very short shot does not
            // begin at its own end.
            var skin = MathF.Min(_owner.obstacleSegmentStartSkin, d / 2f);
            var start = (origin + shot.Direction * skin).ToVector3(position.Z);
            var end = shot.HasPrimaryHit ? shot.PrimaryHit.Point.ToVector3(position.Z) : (origin + shot.Direction * d).ToVector3(position.Z);
            destroyedTiles = DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(
                start, end, origin, aim, _owner.maxDestructibleTilesPerShot, out furthestDestroyed);
        }

        PlayShotTracer(origin, position.Z, aim, shot.VisualDistance);

        // A piercing shot was delivered while it was being resolved, so repeating it here would
        // damage enemies twice. For the other kind, the resolver sets either DamagedEnemy or
        // ShieldBlocker, not both.
        if (!_owner.sniperPiercesEnemies)
        {
            if (shot.DamagedEnemy.IsAlive())
            {
                // The direction given to the enemy runs from the muzzle to the collider's centre,
                // since a wide cast can touch a body well off the aim line. Without a collider the
                // contact point stands in.
                var bodyCentre = shot.PrimaryHit.Collider is { } collider ? collider.Bounds.Center.XY() : shot.PrimaryHit.Point;
                shot.DamagedEnemy.TakePlayerShot(shot.PrimaryHit.Point, SniperShotResolver.GetDirectionBetween(origin, bodyCentre, aim), origin);
            }
            if (shot.ShieldBlocker.IsAlive())
            {
                shot.ShieldBlocker.HandleBlockedShot(SniperShotResolver.GetDirectionBetween(origin, shot.PrimaryHit.Point, aim));
            }
        }

        // One disc at most, chosen by priority: the enemy or shield that stopped the shot, then
        // the wall, then the furthest broken tile. The 0.01 margin absorbs rounding: with a range
        // of 20, a cap of 19.995 counts as no wall. A shot that flies out without breaking a tile
        // shows no disc.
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
        // A shot that runs its full range makes no noise at its end. With a range of 20, a cap of
        // 19.985 is within the 0.02 margin and counts as unobstructed, while 15 means a wall. The
        // endpoint uses the visual distance, so it matches where the tracer stops.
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
    /// Refuses while a charge is running, so repeated calls cannot restart its progress. The
    /// cooldown is only tested here; it begins when the full charge fires.
    /// </summary>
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

    /// <summary>
    /// Adds one frame's time per call, so it must run once per frame. The tutorial and item checks
    /// come first, so a charge cannot complete while the tutorial blocks it or after the player has
    /// switched items.
    /// </summary>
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
        // The lower bound avoids dividing by a charge time of zero, which then fires on the first
        // update. As an example, 0.6 of 0.8 seconds shows 0.75.
        disc?.SetChargeProgress(Mathf.Clamp01(_sniperChargeElapsed / MathF.Max(_owner.sniperChargeSeconds, 0.0001f)));
        if (_sniperChargeElapsed >= _owner.sniperChargeSeconds)
        {
            // Cleared before firing, so a cancel triggered by the shot's events finds no charge
            // and leaves the disc to the lines below. The charge is spent even if TryFireSniper
            // refuses.
            _sniperCharging = false;
            _sniperChargeElapsed = 0f;
            disc?.SetChargeProgress(1f);
            TryFireSniper(false);
            disc?.HideAndReset();
        }
        else if (_owner.WasPrimaryReleasedThisFrame())
        {
            // Letting go early drops the charge without a shot or a cooldown. A release in the
            // frame that completes the charge still fires, because that branch is tested first.
            CancelSniperChargeIfActive();
        }
    }

    /// <summary>
    /// May be called at any time. The disc is touched only if a charge was running, so a needless
    /// call does not hide it.
    /// </summary>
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

    /// <summary>
    /// Selects the gun on press where allowed, so the player aims with it in hand. The gesture
    /// starts even when selection is refused; the release repeats the checks before firing.
    /// </summary>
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

    /// <summary>
    /// If the minimum were 0.2, the lengths 0.1, 0.6, 0.1 would end cancelled, and a further 0.6
    /// would arm the shot again. The first 0.1 cancels nothing, as no valid drag came before it.
    /// </summary>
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

    /// <summary>
    /// The drag and cancel flags are cleared only after the firing attempt, which reads the cancel
    /// flag. Clearing them earlier would make a cancelled release fire.
    /// </summary>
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

    /// <summary>
    /// A tap that never became a valid drag still fires along the current aim; only a drag brought
    /// back to the centre cancels. The tutorial is asked about both the held item and
    /// InstantSniper, because the code below may switch from one to the other.
    /// </summary>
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

    /// <summary>
    /// With a hit radius of 0.1, a multiplier of 3 and a minimum of 0.5, this gives 0.5.
    /// TryFindMobileAimAssistDirection computes the same value itself, so change both together.
    /// </summary>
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
            // Placed before it is activated, so it does not appear at the template's own position
            // first.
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
            // Cancelling the lifetime token kills the tween. The check after the await then
            // throws, which skips normal completion, and the finally block still removes the disc.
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
        // Turns the instance's up axis onto the aim. Up (0, 1) gives 0 degrees, right (1, 0) gives
        // -90 and left (-1, 0) gives 90.
        instance.Transform.EulerZ = MathF.Atan2(-aim.X, aim.Y) * Mathf.Rad2Deg;
        var effect = instance.GetComponent<ShotEffectController>();
        if (effect == null)
        {
            Log.Warning($"[PlayerEnemyRayController] Shot effect template '{_owner.shotEffectPrefab}' has no ShotEffectController.", _owner);
            // Without the controller nothing would play the effect, so the instance is removed at
            // once instead of staying in the scene.
            EngineObject.Destroy(instance);
            return;
        }
        effect.Play(visualDistance);
    }
}
