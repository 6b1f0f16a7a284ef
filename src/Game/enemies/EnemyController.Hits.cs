/*
 * Resolves what hits an enemy: player shots, mine blasts, shield blocks, stuns and debug kills.
 * ResolvePlayerShot tries the light rule first, which can turn the shot into a counter-attack
 * windup; otherwise the shot plays its feedback and ends in Die, where the mine and debug kills
 * end too. Die stops the enemy, settles its colliders and look, and then raises the death events.
 * Stun and windup are countdowns in shared fields, so they end only when TickStun and
 * StepLitShotCounterWindup are called with the elapsed time. The damage entry points do nothing
 * once the enemy is dead or IsStopped is true.
 */
using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

public partial class EnemyController
{
    private const string EnemyIconNamePrefix = "EnemyIcon";

    /// <summary>
    /// One material serves every enemy without a deathVisibleMaterial of its own, so changing its
    /// properties changes all of those corpses.
    /// </summary>
    private static Material? s_defaultDeathVisibleMaterial;
    /// <summary>
    /// Records that the shader lookup ran, even if it found nothing; a null material alone could
    /// not tell a failed lookup from one not yet made.
    /// </summary>
    private static bool s_defaultDeathVisibleMaterialTried;

    public bool IsStunned => _state == EnemyState.Stunned;

    public bool CanReceiveDamage => !_dead && !IsStopped;

    public bool BlockPlayerShotWhenLitByLdtkLightEnabled => blockPlayerShotWhenLitByLdtkLight;

    public bool HasDeathHitDirection => _hasDeathHitDirection;

    public Vector2 DeathHitDirection => _deathHitDirection;

    public bool CanDebugKillImmediately => _gameStarted && !_gameOver && !_dead;

    public string RuntimeCheckpointEnemyId => LdtkCheckpointEntityIdUtility.Resolve(Transform, checkpointLdtkEntityIid);

    /// <summary>The base radius of the player-shot trigger; beacons multiply it.</summary>
    public float PlayerShotHitboxRadius
    {
        // The clamp is repeated on reading because playerShotHitboxRadiusOverride is a public
        // field and can hold zero or less without passing through the setter.
        get => MathF.Max(playerShotHitboxRadiusOverride, 0.001f);
        set
        {
            playerShotHitboxRadiusOverride = MathF.Max(value, 0.001f);
            _hitbox.Refresh();
        }
    }

    public void Die() => Die(Vector2.Zero, 1f);

    public void Die(Vector2 knockbackDirection) => Die(knockbackDirection, 1f);

    /// <summary>
    /// Runs the whole death once: a second call returns at the guard. A zero direction is allowed
    /// and means a death without knockback or a stored hit direction.
    /// </summary>
    public void Die(Vector2 knockbackDirection, float impulseMultiplier)
    {
        if (_dead || IsStopped)
        {
            return;
        }
        // IsStopped turns true from here on, so a nested call to Die returns at the guard and
        // StepMovement stands still, although _dead is set only further down.
        _gameOver = true;
        // A squared length of 0.000001 is a length of 0.001. Shorter vectors count as no
        // direction, because normalizing a zero vector gives NaN.
        var hasDirection = knockbackDirection.LengthSquared() > 0.000001f;
        if (hasDirection)
        {
            _deathHitDirection = Vector2.Normalize(knockbackDirection);
            _hasDeathHitDirection = true;
            FaceIncomingShotSourceImmediate(knockbackDirection);
        }
        else
        {
            _deathHitDirection = Vector2.Zero;
            _hasDeathHitDirection = false;
        }

        StopWeaponStrikeLineTweens();
        Halt();
        var bodyCollider = FindBodyCollider();
        if (playerShotHitbox.IsAlive())
        {
            playerShotHitbox.Enabled = false;
        }
        // Each condition must hold for the body to slide. Die() passes a zero vector, for example,
        // so hasDirection is false and the body collider is switched off at once instead of
        // staying enabled for the knockback.
        var knockback = deathKnockbackEnabled && _rigidbody.IsAlive() && bodyCollider != null && hasDirection
            && deathKnockbackImpulse > 0f && deathKnockbackMaxSeconds > 0f;
        if (knockback)
        {
            _deathKnockback.Begin(knockbackDirection, impulseMultiplier, bodyCollider!);
        }
        else if (bodyCollider != null)
        {
            bodyCollider.Enabled = false;
        }

        if (activateDeadLightOnDeath && deadLightRoot.IsAlive())
        {
            deadLightRoot.SetActive(true);
        }
        ApplyDeathBodyLook();
        foreach (var icon in _enemyIconRootsToHideOnDeath)
        {
            if (icon.IsAlive())
            {
                icon.SetActive(false);
            }
        }

        // Must come before the events and the corpse notice: handlers can then see the enemy as
        // dead, and ScheduleCorpseNotification returns without doing anything while _dead is
        // false.
        _dead = true;
        EnemyDeathAnimationRequested?.Invoke();
        var stableId = RuntimeCheckpointEnemyId;
        // An enemy without a resolved id is left out of the checkpoint record, but EnemyDied is
        // still dispatched for it below.
        if (!string.IsNullOrEmpty(stableId))
        {
            CheckpointSession.NotifyEnemyKilled(stableId);
            GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, stableId);
        }
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyDied);
        GamepadKillHaptics.PlayMediumImpact();
        OnEnemyDiedDispatched();
        // Without knockback the body already lies where it will stay, so the corpse can be
        // announced. A body that is still sliding is not announced from here.
        if (!knockback)
        {
            ScheduleCorpseNotification();
        }
    }

    /// <summary>
    /// Turns the enemy towards where the shot came from, then hands over to WatchAfterShieldBlock,
    /// which watches for a while and goes to investigate. Returns false, with nothing changed, when
    /// the enemy is dead or stopped.
    /// </summary>
    public bool ReactToShieldBlockedShot(Vector2 shotDirection, float watchSeconds, float investigateDistance)
    {
        if (IsStopped || _dead)
        {
            return false;
        }
        var facing = shotDirection.LengthSquared() > 0.000001f ? -Vector2.Normalize(shotDirection) : Transform.Up.XY();
        Halt();
        ClearCorpseFlow();
        FaceDirectionImmediate(facing);
        PlayInvalidPlayerShotHitFeedback();
        // Ends an earlier watch first, so that two routines cannot count down side by side and
        // each send the enemy off to its own point.
        StopRoutine(_shieldReactionRoutine);
        var routine = StartRoutine(WatchAfterShieldBlock(facing, MathF.Max(watchSeconds, 0f), MathF.Max(investigateDistance, 0f)));
        // A routine that has already ended by the time StartRoutine returns is not kept, so the
        // field holds a running routine or null.
        _shieldReactionRoutine = routine.IsRunning ? routine : null;
        return true;
    }

    public void EnterStunned(float seconds, EnemyState stateAfterStun)
    {
        if (_dead || IsStopped)
        {
            return;
        }
        ClearCorpseFlow();
        // Returning to Stunned would leave the enemy stunned with no time left, so that request is
        // replaced by StationaryAlert.
        _stateAfterStun = stateAfterStun == EnemyState.Stunned ? EnemyState.StationaryAlert : stateAfterStun;
        _stunRemaining = MathF.Max(seconds, 0f);
        SetState(EnemyState.Stunned);
        // A zero or negative duration still enters Stunned and leaves it in the same call, so the
        // follow-up state is reached without waiting for a tick.
        if (_stunRemaining <= 0f)
        {
            CompleteStun();
        }
    }

    public void EnterStunnedThenStationaryAlert(float seconds) => EnterStunned(seconds, EnemyState.StationaryAlert);

    public void EnterStunnedThenStationaryWatch(float seconds) => EnterStunned(seconds, EnemyState.StationaryWatch);

    public void CompleteStun()
    {
        _stunRemaining = 0f;
        SetState(_stateAfterStun);
    }

    /// <summary>
    /// Call this while the enemy is stunned: the tick does not check the state itself, and once the
    /// time runs out it sets _stateAfterStun. With 0.05 s left and a dt of 0.1 s the stun ends now,
    /// and the overshoot is dropped.
    /// </summary>
    public void TickStun(float dt)
    {
        _stunRemaining -= dt;
        if (_stunRemaining <= 0f)
        {
            CompleteStun();
        }
    }

    /// <summary>The lit-shot windup without facing or feedback; answers whether it began.</summary>
    public bool EnterLitShotCounterWindup()
    {
        if (_dead || IsStopped)
        {
            return false;
        }
        _litShotCounterWindupRemaining = MathF.Max(litShotCounterDelayBeforeAttackLockSeconds, 0.01f);
        SetState(EnemyState.LitShotCounterWindup);
        return true;
    }

    public void PlayValidPlayerShotHitFeedback() => _hitFeedback.TryPlay(playerShotHitValidClip);

    public void PlayInvalidPlayerShotHitFeedback()
    {
        _hitFeedback.PlayInvalidVisual();
        _hitFeedback.TryPlay(playerShotHitInvalidClip);
    }

    public void PlayDeathBlood(Vector2 impactPoint, Vector2 direction) =>
        PlayBloodSplatter(impactPoint, direction, 0, 0f, -1f, 0f, 0f, new Color(0f, 0f, 0f, 0f));

    public void PlayWoundBlood(Vector2 impactPoint, Vector2 direction, int count, float coneDegrees, float minDistance,
        float maxDistance, float spawnDuration, Color tint) =>
        PlayBloodSplatter(impactPoint, direction, count, coneDegrees, minDistance, maxDistance, spawnDuration, tint);

    public void PlayBloodSplatter(Vector2 impactPoint, Vector2 direction, int count, float coneDegrees, float minDistance,
        float maxDistance, float spawnDuration, Color tint) =>
        BloodSplatterSystem.Play(new BloodSplatterRequest(impactPoint, direction, Vector2.Zero, obstacleMask, count,
            coneDegrees, minDistance, maxDistance, spawnDuration, tint));

    public void RequestEnemyWoundAnimation() => EnemyWoundAnimationRequested?.Invoke();

    public void FaceIncomingShotSourceImmediate(Vector2 shotDirection) => FaceDirectionImmediate(-shotDirection);

    /// <summary>
    /// A direction too short to have a meaning leaves the enemy facing as it was.
    /// </summary>
    public void FaceDeathHitSourceImmediate(Vector2 hitDirection)
    {
        if (hitDirection.LengthSquared() > 0.000001f)
        {
            FaceDirectionImmediate(-hitDirection);
        }
    }

    public bool IsPlayerShotHitbox(Collider2D? collider) => _hitbox.IsHitbox(collider);

    /// <summary>A beacon enlarges the trigger the gun finds; the largest multiplier of all beacons applies.</summary>
    public void PushDoorbellBPlayerShotHitboxBoost(Component? sourceBeacon, float radiusMultiplier)
    {
        if (_dead || !sourceBeacon.IsAlive())
        {
            return;
        }
        _hitbox.PushBoost(sourceBeacon, radiusMultiplier);
    }

    public void PopDoorbellBPlayerShotHitboxBoost(Component? sourceBeacon)
    {
        // A beacon pops its boost while it is being destroyed, so only a missing reference is refused.
        if (sourceBeacon is null)
        {
            return;
        }
        _hitbox.PopBoost(sourceBeacon);
        // The boost is removed for a dead enemy too, but its trigger, which Die has disabled, is
        // not refreshed.
        if (!_dead)
        {
            _hitbox.Refresh();
        }
    }

    public void RefreshPlayerShotHitbox() => _hitbox.Refresh();

    public void DebugKillImmediately()
    {
        var random = GameRandom.InsideUnitCircle;
        DebugKillImmediatelyWithDirection(random.LengthSquared() > 0.000001f ? Vector2.Normalize(random) : Vector2.UnitX);
    }

    /// <summary>
    /// The light rule is asked before any damage is done, so a shot it handles returns Blocked with
    /// no blood and no death. A dead or stopped enemy reports Ignored.
    /// </summary>
    private PlayerShotResolution ResolvePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (_dead || IsStopped)
        {
            return PlayerShotResolution.Ignored;
        }
        if (TryReactToPlayerShotUnderLdtkLight(impactPoint, shotDirection, shooterWorldPosition))
        {
            return PlayerShotResolution.Blocked;
        }
        PlayValidPlayerShotHitFeedback();
        PlayDeathBlood(impactPoint, shotDirection);
        Die(shotDirection, 1f);
        return PlayerShotResolution.DamagedPassthrough;
    }

    /// <summary>
    /// Applies when the switch is on and the enemy's own position, not the impact point, counts as
    /// lit. It stores the shooter's position for the attack lock that StepLitShotCounterWindup
    /// enters when the windup is over.
    /// </summary>
    private bool ApplyLitShotRule(Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (!blockPlayerShotWhenLitByLdtkLight
            || !EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(WorldPosition2D))
        {
            return false;
        }
        FaceIncomingShotSourceImmediate(shotDirection);
        _litShotCounterPendingShooterWorld = shooterWorldPosition;
        // The floor of 0.01 s keeps a zero or negative delay from giving an empty countdown.
        _litShotCounterWindupRemaining = MathF.Max(litShotCounterDelayBeforeAttackLockSeconds, 0.01f);
        SetState(EnemyState.LitShotCounterWindup);
        PlayInvalidPlayerShotHitFeedback();
        return true;
    }

    private void StepLitShotCounterWindup(float dt)
    {
        // A live player who can be detected takes priority over the stored position, so the
        // countdown is left alone once the enemy has re-engaged.
        if (AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() && TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        _litShotCounterWindupRemaining -= dt;
        if (_litShotCounterWindupRemaining <= 0f)
        {
            EnterAttackLockAt(_litShotCounterPendingShooterWorld, true);
        }
    }

    private void DieFromMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier)
    {
        if (_dead || IsStopped)
        {
            return;
        }
        PlayDeathBlood(impactPoint, knockbackDirection);
        Die(knockbackDirection, knockbackImpulseMultiplier);
    }

    /// <summary>
    /// Kills as a shot from the given direction would, but without the light rule. The UnitX
    /// fallback serves only to find an impact point; Die gets the raw vector, so a zero direction
    /// kills without knockback.
    /// </summary>
    private void DebugKillAlong(Vector2 hitDirection)
    {
        if (_dead || IsStopped)
        {
            return;
        }
        PlayValidPlayerShotHitFeedback();
        var unit = hitDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(hitDirection) : Vector2.UnitX;
        var position = WorldPosition2D;
        var bodyCollider = FindBodyCollider();
        // Probes from one unit up the shot's path to find the side it enters. For a body at (3, 2)
        // hit along (1, 0) the probe is (2, 2), which gives a point on the left edge.
        var impact = bodyCollider != null ? bodyCollider.ClosestPoint(position - unit) : position;
        PlayDeathBlood(impact, hitDirection);
        Die(hitDirection, 1f);
    }

    internal void ScheduleCorpseNotification()
    {
        if (!_dead || !EnemyCorpseDiscoveryController.CorpseDiscoveryEnabled)
        {
            return;
        }
        StartRoutine(NotifyCorpseNextFrame());
    }

    /// <summary>
    /// Waits one frame and then checks again, since the enemy may have been disabled in between.
    /// </summary>
    private IEnumerator NotifyCorpseNextFrame()
    {
        yield return null;
        if (IsActiveAndEnabled && _dead)
        {
            EnemyCorpseDiscoveryController.NotifyCorpseSettled(this);
        }
    }

    /// <summary>
    /// Watches for watchSeconds and then sends the enemy to a point in the direction it faces. Any
    /// other state entered during the watch cancels the second half, so a stun or an attack lock is
    /// not overwritten by Alerted.
    /// </summary>
    private IEnumerator WatchAfterShieldBlock(Vector2 facing, float watchSeconds, float investigateDistance)
    {
        if (_dead || IsStopped)
        {
            yield break;
        }
        ClearCorpseFlow();
        SetState(EnemyState.StationaryWatch);
        var remaining = watchSeconds;
        while (remaining > 0f && !_dead && !IsStopped && _state == EnemyState.StationaryWatch)
        {
            yield return null;
            remaining -= Time.DeltaTime;
        }
        _shieldReactionRoutine = null;
        // Time left over means the loop was broken off early. The state is tested again because it
        // can change in the very frame in which the time runs out.
        if (remaining > 0f || _dead || IsStopped || _state != EnemyState.StationaryWatch)
        {
            yield break;
        }
        var unit = facing.LengthSquared() > 0.000001f ? Vector2.Normalize(facing) : Transform.Up.XY();
        // From (5, 5), facing (0, 1) with a distance of 3, the point to investigate is (5, 8).
        _lastAlertPos = WorldPosition2D + unit * investigateDistance;
        ClearCorpseFlow();
        SetState(EnemyState.Alerted);
    }

    private void ApplyDeathBodyLook()
    {
        if (!bodySpriteRenderer.IsAlive())
        {
            return;
        }
        // A variant that refuses the sprite look has its body sprite hidden rather than tinted.
        if (!ApplyDeathBodySpriteAppearance)
        {
            bodySpriteRenderer.Enabled = false;
            return;
        }
        var material = deathVisibleMaterial ?? DefaultDeathVisibleMaterial();
        if (material != null)
        {
            bodySpriteRenderer.SharedMaterial = material;
        }
        bodySpriteRenderer.Color = deathColor;
    }

    private static Material? DefaultDeathVisibleMaterial()
    {
        if (!s_defaultDeathVisibleMaterialTried)
        {
            s_defaultDeathVisibleMaterialTried = true;
            if (Shader.Find(Material.UnlitSpriteShader) != null)
            {
                s_defaultDeathVisibleMaterial = new Material(Material.UnlitSpriteShader) { Name = "Enemy Death Visible Material" };
            }
        }
        return s_defaultDeathVisibleMaterial;
    }

    // The body is the first solid collider that is not the hitbox, else the first collider that is not the hitbox.
    private Collider2D? FindBodyCollider() => _hitbox.FindBody<Collider2D>();

    /// <summary>
    /// Rebuilds the list from scratch, inactive children included, so an icon that is hidden now
    /// but shown later is still found by Die.
    /// </summary>
    private void CollectIconRoots()
    {
        _enemyIconRootsToHideOnDeath.Clear();
        var transforms = new List<Transform>();
        SceneObject.GetComponentsInChildren(transforms, includeInactive: true);
        foreach (var t in transforms)
        {
            var obj = t.SceneObject;
            // The match is case-sensitive and by prefix: "EnemyIconArrow" counts, "enemyIcon" does
            // not. The enemy's own object is skipped, since hiding it would switch off the whole
            // enemy.
            if (!ReferenceEquals(obj, SceneObject) && obj.Name.StartsWith(EnemyIconNamePrefix, StringComparison.Ordinal)
                && !_enemyIconRootsToHideOnDeath.Contains(obj))
            {
                _enemyIconRootsToHideOnDeath.Add(obj);
            }
        }
    }

}
