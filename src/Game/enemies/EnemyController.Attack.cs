/*
 * Carries an enemy's shot from the end of the aiming delay to its outcome. PrepareWeaponAtWake
 * resolves the loadout that supplies timings, clips, line and light, and fallback values serve
 * when there is none. FireLockedShot leads to RunFireAndResolve, which hands the shot to a burst
 * weapon or fires a hitscan ray at the locked point. The ray ends as blocked, hit or missed, and
 * the hooks HandleFireBlockedByObstacle and HandleLostPlayerAfterFire choose what the enemy does
 * next. Burst weapons come back through the public methods, which check the shared state again
 * because a stun or a stop may have come in between.
 */
using System.Globalization;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

/// <summary>
/// The attacking side of the enemy: its weapon settings, the shot at the locked point with its resolution, the
/// strike line, muzzle flash and sounds, and the hooks the burst weapons call.
/// </summary>
public partial class EnemyController
{
    /// <summary>
    /// These values apply while ResolvedWeaponLoadout is null; a live loadout's own settings
    /// replace them.
    /// </summary>
    private const float FallbackSniperReloadSeconds = 2f;
    private const float FallbackStrikeLinePeakThickness = 0.24f;
    private const float FallbackStrikeLineGrowDuration = 0.1f;
    private const float FallbackStrikeLineHoldDelay = 0.2f;
    private const float FallbackStrikeLineFadeDuration = 0.4f;
    private const float FallbackStrikeLineRootOffDelay = 0.12f;

    private static readonly DebugLabelStyle s_debugLabelStyle =
        new(18f, true, new Color(1f, 0.95f, 0.2f, 1f), DebugLabelAlignment.UpperCenter);

    /// <summary>
    /// Read by PrepareWeaponAtWake, so it must be assigned before the enemy wakes; the shooting
    /// code uses the resolved copy below.
    /// </summary>
    public EnemyWeaponLoadout? weaponLoadout;

    private EnemyWeaponLoadout? _resolvedWeaponLoadout;
    /// <summary>
    /// Kept between shots and rebuilt when the line or one of its timings changes.
    /// </summary>
    private StrikeLinePulse? _strikeLinePulse;
    /// <summary>
    /// Created when the loadout has a live light but no live light controller, so that one object
    /// drives the flash.
    /// </summary>
    private FireLight2DFlashFeedback? _fireLightFeedback;

    /// <summary>
    /// Stricter than ShouldAbortBurstWeaponSequences: an enemy that leaves AttackLock, for example
    /// by being stunned, fails this test without making the abort test true.
    /// </summary>
    public bool CanUseBurstWeaponBehaviour => !IsStopped && !_dead && _state == EnemyState.AttackLock;

    public bool IsBurstEquippedWeaponConfigured => enemyWeaponType is EnemyWeaponType.Pistol or EnemyWeaponType.Uzi;

    public bool ShouldAbortBurstWeaponSequences => IsStopped || _dead;

    public Vector2 BurstShotOriginWorld2D => GetFireOrigin2D();

    public LayerMask BurstWeaponObstacleMask => obstacleMask;

    public LayerMask BurstWeaponPlayerCollisionMask => playerHitMask;

    public float SerializedPatrolSpeed => patrolSpeed;

    public float SerializedReturnSpeed => returnSpeed;

    /// <summary>
    /// Checked on each read, so a loadout destroyed during play reads as null and callers go over
    /// to their fallbacks.
    /// </summary>
    public EnemyWeaponLoadout? ResolvedWeaponLoadout => _resolvedWeaponLoadout.IsAlive() ? _resolvedWeaponLoadout : null;

    protected float SniperReloadSeconds => ResolvedWeaponLoadout?.SniperReloadSeconds ?? FallbackSniperReloadSeconds;

    // Read-outs for the editor's inspector; the game itself never reads them.
    public EnemyState DebugState => _state;

    public Vector2 DebugLastAlertPos => _lastAlertPos;

    public Vector2 DebugLastSeenPos => _lastSeenPos;

    public Vector2 DebugLockedPos => _attackLock.LockedPosition;

    public float DebugProbeTimer => _sight.ProbeTimer;

    public float DebugFireCountdown => _attackLock.FireCountdown;

    public float DebugSniperReloadRemaining => _attackLock.SniperReloadRemaining;

    public float DebugStunRemaining => _stunRemaining;

    public float DebugHoldRemaining => _holdRemaining;

    public float DebugRepathTimer => _mover.RepathTimer;

    public int DebugPathCount => _mover.PathCount;

    public int DebugWaypoint => _mover.Waypoint;

    public string DebugPatrolInfo => patrolPath is { Length: > 0 } route
        ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _patrol.Index, route.Length)
        : "\u2014";

    /// <summary>
    /// Null when the loadout or the line itself is gone; the shot then shows its muzzle flash
    /// without a beam.
    /// </summary>
    private Line? StrikeLine => ResolvedWeaponLoadout?.StrikeLine is { } line && line.IsAlive() ? line : null;

    /// <summary>Locks on the cached player's position, not frozen.</summary>
    public void EnterAttackLock()
    {
        TryCachePlayer();
        // Without a live player the state and the old lock stay as they are.
        if (_player.IsAlive())
        {
            EnterAttackLockAt(_player.Position.XY(), false);
        }
    }

    /// <summary>
    /// The locked point itself stays; from now on it may follow the player again.
    /// </summary>
    public void ClearAttackLockFreezeWorldTarget() => _attackLock.ReleaseFrozenTarget();

    /// <summary>
    /// Lets a burst weapon keep its aim on a moving player between bullets. A frozen lock is left
    /// alone, since it means a fixed place and not the player.
    /// </summary>
    public void RefreshBurstAttackLockedPositionTowardCachedPlayerPosition()
    {
        if (_attackLock.UsesFrozenWorldTarget)
        {
            return;
        }
        TryCachePlayer();
        if (_player.IsAlive())
        {
            _attackLock.Follow(_player.Position.XY());
        }
    }

    public void OnFireSequenceComplete() => FinishBurstWeaponCycleOrFallbackIdle();

    public void FinishBurstWeaponCycleOrFallbackIdle()
    {
        // A burst runs over time, so the enemy may have been stunned or stopped before it
        // finished; the follow-up must not override that newer state.
        if (_state == EnemyState.AttackLock && !IsStopped)
        {
            HandleLostPlayerAfterFire();
        }
    }

    /// <summary>
    /// The strike line call also flashes the muzzle light, so callers need no separate flash.
    /// </summary>
    public void PlayEnemyFireFeedbackToward(Vector2 lockedWorldPos)
    {
        PlayEnemyShootSound();
        PlayStrikeLineHitFeedbackToward(lockedWorldPos);
    }

    public void PlayBurstShotFeedbackAlongWorldDirection(Vector2 direction)
    {
        PlayEnemyShootSound();
        PlayEnemyFireLightFlash(direction);
    }

    /// <summary>A line bullet reached the player: blood, muzzle flash and the hit, without a strike line.</summary>
    public void ConfirmHitscanStylePlayerProjectileHit(Vector2 impactPointWorld, Vector2 shotDirectionWorld)
    {
        if (IsStopped)
        {
            return;
        }
        // A direction too short to normalize becomes the X axis, which keeps NaN out of the blood
        // and the hit.
        var unit = shotDirectionWorld.LengthSquared() <= 1e-10f ? Vector2.UnitX : Vector2.Normalize(shotDirectionWorld);
        PlayBloodForPlayerHitscan(impactPointWorld, unit);
        PlayEnemyFireLightFlash(unit);
        // False leaves out the strike line and the shot sound, which
        // PlayBurstShotFeedbackAlongWorldDirection can play for a bullet.
        OnHitPlayer(false, unit);
    }

    public void PlayEnemyReloadSoundForCurrentWeapon()
    {
        var clip = ResolvedWeaponLoadout?.GetReloadClip(enemyWeaponType);
        if (clip != null)
        {
            // The scale is held between 0 and 4, so a setting of 6 plays at 4.
            GameplayGunshotAudio.Play(clip, Math.Clamp(enemyReloadPlaybackScale, 0f, 4f), GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire);
        }
    }

    /// <summary>Stops the strike line and the muzzle light and forgets a pending shot (the boss and the shadow crawler).</summary>
    public void CancelActiveFirePipelineVisuals()
    {
        if (StrikeLine is { } line)
        {
            // The tween is killed before the line is switched off, so it cannot go on changing a
            // hidden line.
            Tween.Kill(line);
            line.Enabled = false;
            line.SceneObject.SetActive(false);
        }
        CancelMuzzleLight();
        _fireLightFeedback?.CancelFlash();
        GetCharacterAnimationController()?.AbortPendingShotAndReloadActions();
        // Clears the countdown, the fired mark and the alignment, so a lock that goes on has to
        // aim again and wait the whole spot delay.
        _attackLock.ResetAim();
    }

    /// <summary>The humanoid model's animation, when this enemy wears one (on its object or a child).</summary>
    public EnemyCharacterAnimationController? GetCharacterAnimationController() =>
        GetComponent<EnemyCharacterAnimationController>() ?? GetComponentInChildren<EnemyCharacterAnimationController>(includeInactive: true);

    /// <summary>A burst weapon owns the shot when it can; otherwise the enemy fires its own hitscan shot.</summary>
    protected virtual void RunFireAndResolve()
    {
        // When the burst weapon accepts, it owns the shot and reports its end through the public
        // methods. When it declines, the hitscan shot below runs, whatever the weapon type.
        if (ResolvedWeaponLoadout is { } loadout && loadout.TryBeginBurstFire(enemyWeaponType))
        {
            return;
        }
        RequestEnemyFireAnimation();
        RunSniperHitscanFireAndResolve();
    }

    /// <summary>
    /// An instant shot at the locked point: a steel wall before it cancels the shot; the player is hit on the ray or
    /// within <see cref="playerHitRadius"/> of the beam.
    /// </summary>
    protected virtual void RunSniperHitscanFireAndResolve()
    {
        var origin = GetFireOrigin2D();
        var toLocked = _attackLock.LockedPosition - origin;
        var length = toLocked.Length();
        // A locked point on top of the muzzle gives no direction to fire in. The shot ends as a
        // lost player, without a reload.
        if (length < 0.0001f)
        {
            HandleLostPlayerIfStillLocked();
            return;
        }
        var unit = toLocked / length;
        var travel = DestructibleTilemap.GetMaxBulletTravelDistance(origin, unit, length, obstacleMask, false);
        // The 0.01 margin absorbs rounding: on a 10 unit shot, a travel of 9.995 goes through,
        // while 9.9 counts as blocked.
        if (travel < length - 0.01f)
        {
            // The reload starts before the hook, because the hook may take a new lock at once. A
            // new lock does not clear the reload, so a sniper still has to wait it out.
            StartSniperReloadAfterHitscanShot();
            HandleFireBlockedByObstacle();
            return;
        }
        length = MathF.Min(length, travel);
        // Tiles are broken before the player is looked for, so a miss opens the walls just as a
        // hit does.
        TryDestroyObstacleTilesAlongFireSegment(origin, unit, length);

        Vector2 impact;
        // The ray has to meet a collider tagged Player. Any other result falls through to the beam
        // test, which forgives a near miss.
        if (Physics2D.Raycast(origin, unit, length, new ContactFilter2D(playerHitMask), out var hit)
            && hit.Collider.IsAlive() && hit.Collider.SceneObject.Tag == "Player")
        {
            impact = hit.Point;
        }
        else if (IsPlayerApproxOnBeam2D(origin, unit, length))
        {
            impact = GetApproxPlayerImpactOnBeam(origin, unit, length);
        }
        else
        {
            // A plain miss is silent and shows no line unless a subclass asks for the feedback.
            if (ShouldPlayFireFeedbackOnMiss())
            {
                PlayEnemyShootSound();
                PlayStrikeLineHitFeedbackToward(_attackLock.LockedPosition);
            }
            StartSniperReloadAfterHitscanShot();
            HandleLostPlayerIfStillLocked();
            return;
        }
        // Blood comes before the hit is resolved, since OnHitPlayer can end the run or change the
        // enemy's state.
        PlayBloodForPlayerHitscan(impact, unit);
        OnHitPlayer(true, unit);
    }

    protected virtual void StartSniperReloadAfterHitscanShot()
    {
        if (enemyWeaponType != EnemyWeaponType.SniperRifle)
        {
            return;
        }
        // EnemyAttackLock.Step counts this down and does not accept the aim until it reaches zero.
        // The spot delay comes after that, so a 2 s reload and a 0.5 s delay put at least 2.5 s
        // between shots.
        _attackLock.StartSniperReload(SniperReloadSeconds);
        // A reload time of zero gets no sound and no animation.
        if (_attackLock.SniperReloadRemaining > 0.001f)
        {
            PlayEnemyReloadSoundForCurrentWeapon();
            GetCharacterAnimationController()?.PlayReloadDuringCooldown(SniperReloadSeconds);
        }
    }

    protected void TryDestroyObstacleTilesAlongFireSegment(Vector2 origin, Vector2 direction, float length)
    {
        // Tile breaking needs the subclass hook, a segment with some length and a cap above zero.
        if (!ShouldDestroyObstacleTilesOnFire() || length <= 0.00001f || MaxDestructibleObstacleTilesPerFire <= 0)
        {
            return;
        }
        var unit = direction.LengthSquared() <= 1e-8f ? Vector2.UnitX : Vector2.Normalize(direction);
        // Half the length is the limit, so the start cannot pass the end: a skin of 0.02 on a 0.01
        // unit shot becomes 0.005.
        var skin = MathF.Min(FireObstacleSegmentStartSkin, length / 2f);
        var z = Transform.Position.Z;
        DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(
            (origin + unit * skin).ToVector3(z), (origin + unit * length).ToVector3(z), origin, unit,
            MaxDestructibleObstacleTilesPerFire, out _);
    }

    protected override void OnDebugGui()
    {
        if (!debugVisualization || IsStopped || !_rigidbody.IsAlive() || Camera.Main is not { } camera)
        {
            return;
        }
        var anchor = WorldPosition2D + new Vector2(0f, debugLabelOffsetY);
        var screen = camera.WorldToScreenPoint(anchor.ToVector3(Transform.Position.Z));
        // Points behind the camera or almost on it have no useful screen position, so the label is
        // dropped.
        if (screen.Z < 0.01f)
        {
            return;
        }
        DebugGui.Label(new Vector2(screen.X, screen.Y), DebugStateText(), s_debugLabelStyle);
    }

    partial void PrepareWeaponAtWake()
    {
        _resolvedWeaponLoadout = null;
        // Enemies that need no loadout keep a null one, and the fallback values above serve them.
        if (!RequiresEnemyWeaponLoadout)
        {
            return;
        }
        // The search order is the assigned loadout, then a child, inactive ones included, then a
        // fresh copy of the fallback template.
        var loadout = weaponLoadout.IsAlive() ? weaponLoadout : GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true);
        if (loadout == null && !string.IsNullOrEmpty(enemyWeaponLoadoutPrefabFallback))
        {
            var spawned = Templates.Instantiate(enemyWeaponLoadoutPrefabFallback, Transform);
            if (spawned != null)
            {
                spawned.Name = "EnemyWeaponLoadout";
                loadout = spawned.GetComponent<EnemyWeaponLoadout>();
                if (loadout != null)
                {
                    weaponLoadout = loadout;
                }
                Log.Warning("[EnemyController] Missing nested EnemyWeaponLoadout under '" + SceneObject.Name + "'; spawned from fallback prefab.", this);
            }
        }
        // The error does not stop the enemy: without a loadout it still fires the hitscan shot,
        // but with fallback timings and no weapon sounds.
        if (loadout == null)
        {
            Log.Error("[EnemyController] Missing EnemyWeaponLoadout on '" + SceneObject.Name
                + "'. 嵌套武器 prefab 或在 Inspector 上指定 enemyWeaponLoadoutPrefabFallback。", this);
            return;
        }
        _resolvedWeaponLoadout = loadout;
        // This must come before the light checks below, because it looks for the strike line and
        // the light under this enemy.
        loadout.DiscoverStrikeLineAndFireLightUnder(Transform);
        // A live controller is preferred; the plain feedback is built when there is a light
        // without one.
        if (loadout.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.BindFlashSettings(loadout.FireLightFlash);
        }
        else if (loadout.FireLight.IsAlive())
        {
            _fireLightFeedback = new FireLight2DFlashFeedback(loadout.FireLight, loadout.FireLightFlash);
        }
    }

    partial void DisposeWeaponAtDestroy()
    {
        _fireLightFeedback?.Dispose();
        _fireLightFeedback = null;
    }

    partial void ReadWeaponTuning(ref float spotDelayBeforeFire, ref float aimTurnSpeedDegPerSec, ref float aimAlignedAngleTolerance)
    {
        // The arguments are passed by ref, so returning here leaves the caller's own values in
        // force.
        if (ResolvedWeaponLoadout is not { } loadout)
        {
            return;
        }
        spotDelayBeforeFire = loadout.SpotDelayBeforeFire;
        aimTurnSpeedDegPerSec = loadout.AimTurnSpeedDegPerSec;
        aimAlignedAngleTolerance = loadout.AimAlignedAngleTolerance;
    }

    partial void FireLockedShot()
    {
        // A partial method cannot be overridden, so it passes on to the virtual method, where
        // subclasses can change the shot.
        RunFireAndResolve();
    }

    // The killed tween would have switched the line off at its end, so it is switched off here instead of
    // staying drawn on the corpse.
    partial void StopWeaponStrikeLineTweens()
    {
        if (StrikeLine is { } line)
        {
            Tween.Kill(line);
            line.Enabled = false;
            line.SceneObject.SetActive(false);
        }
    }

    private void HandleLostPlayerIfStillLocked()
    {
        // Resolving a shot can already have moved the enemy out of AttackLock, and the follow-up
        // must not replace that state.
        if (_state == EnemyState.AttackLock && !IsStopped)
        {
            HandleLostPlayerAfterFire();
        }
    }

    private bool IsPlayerApproxOnBeam2D(Vector2 origin, Vector2 unit, float length)
    {
        if (!_player.IsAlive())
        {
            return false;
        }
        var player = _player.Position.XY();
        // Distance along the beam to the point nearest the player. With origin (0, 0), unit (1, 0)
        // and length 5, a player at (3, 0.3) gives 3 and lies 0.3 off the beam, a hit when
        // playerHitRadius is at least 0.3. A player at (6, 0) lies beyond the end and is missed.
        var along = Vector2.Dot(unit, player - origin);
        if (along < 0f || along > length)
        {
            return false;
        }
        return Vector2.Distance(player, origin + unit * along) <= playerHitRadius;
    }

    private Vector2 GetApproxPlayerImpactOnBeam(Vector2 origin, Vector2 unit, float length)
    {
        if (!_player.IsAlive())
        {
            return _attackLock.LockedPosition;
        }
        // Clamped to the shot, so the impact cannot lie behind the muzzle or past the end.
        var along = Math.Clamp(Vector2.Dot(unit, _player.Position.XY() - origin), 0f, length);
        var onBeam = origin + unit * along;
        var circle = _player.SceneObject.GetComponent<CircleCollider2D>();
        // Moves the impact from the beam to the player's circle, so the blood starts at the body
        // even when the beam passed beside it.
        return circle.IsAlive() ? circle.ClosestPoint(onBeam) : onBeam;
    }

    private void OnHitPlayer(bool withStrikeLine, Vector2 incomingDirection)
    {
        // The shot has been spent, so the reload starts before any of the early returns below.
        StartSniperReloadAfterHitscanShot();
        if (IsStopped)
        {
            return;
        }
        if (withStrikeLine)
        {
            PlayEnemyShootSound();
            PlayStrikeLineHitFeedbackToward(_attackLock.LockedPosition);
        }
        TryCachePlayer();
        // The Player component may sit on the cached object or on one of its parents.
        var player = _player.IsAlive() ? _player.SceneObject.GetComponent<Player>() ?? _player.GetComponentInParent<Player>() : null;
        if (player == null)
        {
            // A hit with nobody to take it still ends the run; the warning makes the set-up error visible.
            Log.Warning($"[{GetType().Name}] The hit found no Player component on the target; the run ends.", this);
            // Set before the event goes out, so a listener that looks at this enemy already finds
            // the game over.
            _gameOver = true;
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
            return;
        }
        // The damage is dealt inside this condition, so TakeEnemyHit has to stay first. The state
        // is read after it because the hit may change it; when the call returns false and the lock
        // still holds, the enemy goes on as after a lost player.
        if (player.TakeEnemyHit(incomingDirection, PlayerHitDamage) || _state != EnemyState.AttackLock || IsStopped)
        {
            return;
        }
        HandleLostPlayerAfterFire();
    }

    private void PlayStrikeLineHitFeedbackToward(Vector2 target)
    {
        var origin = GetFireOrigin2D();
        if (StrikeLine is not { } line)
        {
            PlayEnemyFireLightFlash(target - origin);
            return;
        }
        // A pulse still running from the last shot would fight the new one over the thickness.
        Tween.Kill(line);
        line.Enabled = true;
        var lineObject = line.SceneObject;
        // Measured from the line's own position and not from the muzzle, because the end point is
        // local to the line object.
        var offset = target - lineObject.Transform.Position.XY();
        // A target on top of the line gives no angle, so the last angle and length are kept.
        if (offset.Length() > 0.0001f)
        {
            // The line is drawn along its local up axis, hence the swapped arguments: an offset of
            // (3, 0) gives -90 degrees, which turns up to the right, and the end point becomes (0,
            // 3, 0).
            lineObject.Transform.EulerZ = MathF.Atan2(-offset.X, offset.Y) * Mathf.Rad2Deg;
            line.EndPoint = new Vector3(0f, offset.Length(), 0f);
        }
        lineObject.SetActive(true);
        PlayEnemyFireLightFlash(target - origin);

        var loadout = ResolvedWeaponLoadout;
        var peak = loadout?.StrikeLinePeakThickness ?? FallbackStrikeLinePeakThickness;
        var offDelay = loadout?.StrikeLineRootOffDelayAfterLineTween ?? FallbackStrikeLineRootOffDelay;
        // The beam starts with no width, so the thickness left by an interrupted pulse does not
        // show.
        line.Thickness = 0f;
        var grow = loadout?.StrikeLineGrowDuration ?? FallbackStrikeLineGrowDuration;
        var hold = loadout?.StrikeLineHoldDelay ?? FallbackStrikeLineHoldDelay;
        var fade = loadout?.StrikeLineFadeDuration ?? FallbackStrikeLineFadeDuration;
        // Equal settings reuse the old pulse instead of building one for each shot.
        if (_strikeLinePulse == null || !_strikeLinePulse.IsFor(line, peak, grow, hold, fade, offDelay))
        {
            _strikeLinePulse = new StrikeLinePulse(line, peak, grow, hold, fade, offDelay);
        }
        _strikeLinePulse.Play();
    }

    private void PlayEnemyFireLightFlash(Vector2 direction)
    {
        // The controller places the light at the muzzle and turns it; the plain feedback takes no
        // position or direction.
        if (ResolvedWeaponLoadout?.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.PlayAt(GetFireOrigin2D(), direction, Transform.Position.Z);
            return;
        }
        _fireLightFeedback?.PlayFlash();
    }

    private void CancelMuzzleLight()
    {
        if (ResolvedWeaponLoadout is not { } loadout)
        {
            return;
        }
        // A live controller resets its own light, so the direct reset below is left to loadouts
        // without one.
        if (loadout.EnemyFireLight is { } controller && controller.IsAlive())
        {
            controller.CancelFlash();
            return;
        }
        if (loadout.FireLight is not { } light || !light.IsAlive())
        {
            return;
        }
        var settings = loadout.FireLightFlash;
        Tween.Kill(light);
        // Only the alpha goes back to rest, and the light keeps its colour for the next flash.
        light.Color = light.Color with { A = settings.restAlpha };
        if (settings.deactivateLightRootWhenAtRest)
        {
            light.SceneObject.SetActive(false);
        }
    }

    private void PlayEnemyShootSound()
    {
        var clip = ResolvedWeaponLoadout?.GetShootClip(enemyWeaponType);
        // Without a clip the EnemyWeaponFired event is not sent either, so its listeners do not
        // learn of a silent shot.
        if (clip == null)
        {
            return;
        }
        // Pistol and Uzi use the burst volume setting; other weapons play at full scale.
        var scale = enemyWeaponType is EnemyWeaponType.Pistol or EnemyWeaponType.Uzi ? burstGunshotPlaybackScale : 1f;
        GameplayGunshotAudio.Play(clip, scale, GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, GetFireOrigin2D());
    }

    private void PlayBloodForPlayerHitscan(Vector2 impactPoint, Vector2 direction) =>
        BloodSplatterSystem.Play(new BloodSplatterRequest(impactPoint, direction, Vector2.Zero, obstacleMask, 0, 0f, 0f, 0f, 0f,
            new Color(0f, 0f, 0f, 0f)));

    private string DebugStateText()
    {
        var c = CultureInfo.InvariantCulture;
        var pathCount = _mover.PathCount;
        var routeCount = patrolPath?.Length ?? 0;
        var lookCount = alertDirectionTargets?.Length ?? 0;
        // The order of the arms matters, as guarded ones must stand before the plain arm of the
        // same state. In AttackLock a spent shot is shown first, then the countdown, then a
        // sniper's reload, then aiming. A state without its own arm gets the LitShotWindup text,
        // so a new state needs an arm here.
        return _state switch
        {
            EnemyState.Patrol when routeCount > 0 => string.Format(c,
                "[Patrol] idx={0}/{1} probe={2:0.00}/{3:0.00} repath={4:0.00} wp={5}/{6}",
                _patrol.Index, routeCount, _sight.ProbeTimer, patrolProbeInterval, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Patrol when lookCount > 0 => string.Format(c,
                "[Patrol] (idle alert dir {0}/{1}) next={2:0.0}s probe={3:0.00}/{4:0.00}",
                _sight.AlertDirectionIndex, lookCount, _sight.AlertDirectionTimer, _sight.ProbeTimer, patrolProbeInterval),
            EnemyState.Patrol => string.Format(c, "[Patrol] (idle) probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, patrolProbeInterval),
            EnemyState.Alerted => string.Format(c, "[Alerted] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, alertProbeInterval, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Investigate => string.Format(c, "[Investigate] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, alertProbeInterval, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Return => string.Format(c, "[Return] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, patrolProbeInterval, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.AttackLock when _attackLock.FiredThisLockEntry => "[AttackLock] …",
            EnemyState.AttackLock when _attackLock.AimAligned =>
                string.Format(c, "[AttackLock] fire in {0:0.00}s -> ({1:0.0},{2:0.0})", _attackLock.FireCountdown, _attackLock.LockedPosition.X, _attackLock.LockedPosition.Y),
            EnemyState.AttackLock when enemyWeaponType == EnemyWeaponType.SniperRifle && _attackLock.SniperReloadRemaining > 0.001f =>
                string.Format(c, "[AttackLock] sniper reload {0:0.00}s -> ({1:0.0},{2:0.0})", _attackLock.SniperReloadRemaining, _attackLock.LockedPosition.X, _attackLock.LockedPosition.Y),
            EnemyState.AttackLock => string.Format(c, "[AttackLock] aiming -> ({0:0.0},{1:0.0})", _attackLock.LockedPosition.X, _attackLock.LockedPosition.Y),
            EnemyState.Stunned => string.Format(c, "[Stunned] {0:0.00}s", _stunRemaining),
            EnemyState.Hold => string.Format(c, "[Hold] {0:0.0}s", _holdRemaining),
            EnemyState.StationaryAlert when lookCount > 0 => string.Format(c,
                "[StationaryAlert] dir={0}/{1} next={2:0.0}s probe={3:0.00}/{4:0.00}",
                _sight.AlertDirectionIndex, lookCount, _sight.AlertDirectionTimer, _sight.ProbeTimer, alertProbeInterval),
            EnemyState.StationaryAlert => string.Format(c, "[StationaryAlert] probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, alertProbeInterval),
            EnemyState.StationaryWatch => string.Format(c, "[StationaryWatch] probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, alertProbeInterval),
            _ => string.Format(c, "[LitShotWindup] {0:0.00}s", _litShotCounterWindupRemaining),
        };
    }
}
