/*
 * Runs the boss as a small state machine held in _bossState, with _attackModeActive and
 * _finalHitDispatched as the gates most methods check first. BossAttackStarted begins a run to a
 * random hide point, Update polls for arrival, and only Hidden can turn into Firing.
 * HandleLostPlayerAfterFire leaves Firing for another point, and a counted hit does the same from
 * Hidden or Firing. Shots, mines and the debug kill all end in ProcessBossHit, which either wounds
 * and moves the boss or kills it and hands over to the victory dialogue.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// The enemy whose defeat completes the level. Harmless and invulnerable until <see cref="GameEvent.BossAttackStarted"/>,
/// it then runs between its hide points, shoots from hiding when the player comes near with a clear line or makes a
/// noise, and moves on after every shot and every counted hit. The last counted hit kills it and raises
/// <see cref="GameEvent.BossFinalHit"/>. Light never protects it.
/// </summary>
public sealed class BossEnemyController : EnemyController, ILdtkImportFields
{
    public enum BossLogicState
    {
        Inactive = 0,
        MovingToHidePoint = 1,
        /// <summary>
        /// Also the state while waiting for the attack to begin, and when there is no point to run
        /// to, so it does not prove the boss stands at a hide point.
        /// </summary>
        Hidden = 2,
        Firing = 3,
        Finished = 4,
    }

    public Vector2[] hidePoints = [];
    public int requiredHitCount = 3;
    public float activeMoveSpeed = 15f;
    public bool moveToFirstHidePointOnStart = true;
    public float initialHidePointArriveDistance = 0.6f;
    public float proximityAttackRadius = 11f;
    public int woundBloodCount = 10;
    public float woundBloodConeAngleDegrees = 55f;
    public float woundBloodMinDistance = 0.03f;
    public float woundBloodMaxDistance = 1.15f;
    public float woundBloodSpawnDuration = 0.04f;
    public Color woundBloodTint = new(0f, 0f, 0f, 0f);

    /// <summary>Template names of fixed-direction wound blood pieces; when any is set they replace the splatter.</summary>
    public string?[] woundBloodPrefabs = [];
    public float woundBloodSpawnWorldZ = -0.5f;
    public Vector3 woundBloodTextureBaseEuler = new(0f, 270f, 270f);
    public float woundBloodDirectionParentEulerZCorrectionDeg = 180f;

    private int _hitCount;
    private readonly BossHidePointChoice _hidePoint = new();
    /// <summary>
    /// Remembers that the attack was asked for, which can happen before the enemy game has started;
    /// _attackModeActive says that it is really under way.
    /// </summary>
    private bool _attackModeRequested;
    private bool _attackModeActive;
    private bool _finalHitDispatched;
    private BossLogicState _bossState = BossLogicState.Inactive;
    private Vector2 _currentHidePointTarget;
    private BossDialogueFlowController? _dialogueFlow;

    public int HitCount => _hitCount;

    /// <summary>
    /// The floor of 1 keeps a zero or negative setting usable: the clamp in ProcessBossHit needs an
    /// upper bound of at least 1.
    /// </summary>
    public int RequiredHitCount => Math.Max(requiredHitCount, 1);

    public bool IsAttackModeActive => _attackModeActive;

    public bool IsFinalHitDispatched => _finalHitDispatched;

    /// <summary>
    /// True on every run between hide points, not just the first one.
    /// </summary>
    public bool IsOpeningHidePointRunActive => _bossState == BossLogicState.MovingToHidePoint;

    public int HidePointCount => hidePoints?.Length ?? 0;

    public BossLogicState CurrentBossState => _bossState;

    public int CurrentHidePointIndex => _hidePoint.Current;

    public override EnemyAnimationLocomotionMode CurrentAnimationLocomotionMode =>
        _bossState == BossLogicState.MovingToHidePoint ? EnemyAnimationLocomotionMode.Run : base.CurrentAnimationLocomotionMode;

    public override bool ShouldSkipBurstReloadAfterFire => true;

    public override int PlayerHitDamage => 2;

    public override float LocomotionAnimationSpeedMultiplier => 2f;

    public override float FootstepStylePlaybackMultiplier => 2f;

    public override float FootstepHearingRadiusMultiplier => 2f;

    void ILdtkImportFields.OnLdtkImportFields(LdtkFields fields)
    {
        OnLdtkImportFields(fields);
        // The level's points replace the array only when the field is present; otherwise the
        // points already set on the component stay.
        if (fields.TryGetWorldPointArray("HidePoints", out var points))
        {
            hidePoints = points;
        }
    }

    /// <summary>The boss never walks toward a noise: it fires from where it hides, in any direction.</summary>
    public override bool AlertToPosition(Vector2 alertWorldPosition) => TryBeginStationaryShotAt(alertWorldPosition);

    public override PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (!CanReceiveDamage || !_attackModeActive || _finalHitDispatched)
        {
            return PlayerShotResolution.Ignored;
        }
        // A running boss gives feedback but loses no health, so hits count only while it is Hidden
        // or Firing.
        if (_bossState == BossLogicState.MovingToHidePoint)
        {
            PlayInvalidPlayerShotHitFeedback();
            return PlayerShotResolution.Blocked;
        }
        ProcessBossHit(impactPoint, shotDirection);
        return PlayerShotResolution.DamagedStopping;
    }

    public override void TakeMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier)
    {
        // Same gates as for shots, but a blast during a run is dropped without any feedback.
        if (CanReceiveDamage && _attackModeActive && !_finalHitDispatched && _bossState != BossLogicState.MovingToHidePoint)
        {
            ProcessBossHit(impactPoint, knockbackDirection);
        }
    }

    public override void DebugKillImmediatelyWithDirection(Vector2 hitDirection)
    {
        if (!CanReceiveDamage || _finalHitDispatched)
        {
            return;
        }
        // Forces the state a real last hit would find, with the count one short. With three
        // required hits the count becomes 2 here and 3 in ProcessBossHit, which then takes its
        // lethal branch.
        _attackModeRequested = true;
        _attackModeActive = true;
        _bossState = BossLogicState.Hidden;
        _hitCount = RequiredHitCount - 1;
        ProcessBossHit(ResolveDebugDeathImpactPoint(hitDirection), hitDirection);
    }

    protected override void Update()
    {
        // Refreshed before the base update, and again in FixedUpdate, so the base works with an
        // aim that follows the player while the shot is under way.
        if (_bossState == BossLogicState.Firing)
        {
            RefreshBurstAttackLockedPositionTowardCachedPlayerPosition();
        }
        base.Update();
        TickHidePointArrival();
    }

    protected override void FixedUpdate()
    {
        if (_bossState == BossLogicState.Firing)
        {
            RefreshBurstAttackLockedPositionTowardCachedPlayerPosition();
        }
        base.FixedUpdate();
    }

    protected override float GetPathMoveSpeed() =>
        _bossState == BossLogicState.MovingToHidePoint ? activeMoveSpeed : base.GetPathMoveSpeed();

    protected override bool ShouldAlertedLooseArrivalBecomeInvestigate() => false;

    /// <summary>
    /// The last term has a side effect: a true result means the shot has already begun. The cheap
    /// state and distance tests come first, so the line cast runs only for a hidden boss with the
    /// player in range.
    /// </summary>
    protected override bool TrySpotPlayerForAttack() =>
        _bossState == BossLogicState.Hidden && TryGetCachedPlayerWorld2(out var player)
        && IsPlayerCloseEnoughForProximityShot(player) && TryBeginStationaryShotAt(player);

    /// <summary>
    /// The way out of Firing after a shot. Without hide points the boss returns to Hidden where it
    /// stands, from where it can fire again.
    /// </summary>
    protected override void HandleLostPlayerAfterFire()
    {
        if (_attackModeActive && !_finalHitDispatched && !TryMoveToRandomDifferentHidePoint())
        {
            EnterHiddenState();
        }
    }

    protected override void OnEnemyGameStarted()
    {
        base.OnEnemyGameStarted();
        _dialogueFlow = GetComponent<BossDialogueFlowController>();
        // Clears _attackModeActive, which BeginAttackMode needs to be false, but keeps a request
        // that came before the game started so it is honoured just below.
        ResetBossRuntimeState(keepAttackRequest: true);
        if (_attackModeRequested)
        {
            BeginAttackMode();
        }
        else
        {
            // Hidden without attack mode: the boss stands and watches, and
            // TryBeginStationaryShotAt refuses until the attack begins.
            EnterHiddenState();
        }
    }

    protected override void OnEnemyAlert()
    {
        if (TryGetCachedPlayerWorld2(out var player))
        {
            TryBeginStationaryShotAt(player);
        }
    }

    protected override bool AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() => false;

    [OnEvent(GameEvent.BossAttackStarted)]
    private void OnBossAttackStarted()
    {
        _attackModeRequested = true;
        if (EnemyGameStarted)
        {
            BeginAttackMode();
        }
    }

    private void ResetBossRuntimeState(bool keepAttackRequest)
    {
        _hitCount = 0;
        _hidePoint.Reset();
        _attackModeActive = false;
        _finalHitDispatched = false;
        _bossState = BossLogicState.Inactive;
        _currentHidePointTarget = Vector2.Zero;
        if (!keepAttackRequest)
        {
            _attackModeRequested = false;
        }
    }

    private void BeginAttackMode()
    {
        // A repeated start event stops here, so it cannot send the boss off to a new point in the
        // middle of a fight.
        if (!CanReceiveDamage || _finalHitDispatched || _attackModeActive)
        {
            return;
        }
        _attackModeActive = true;
        if (!TryMoveToRandomHidePoint())
        {
            EnterHiddenState();
        }
    }

    /// <summary>
    /// After the final hit this settles on Finished and skips the watch, so a late call cannot
    /// bring the boss back into play.
    /// </summary>
    private void EnterHiddenState()
    {
        _bossState = _finalHitDispatched ? BossLogicState.Finished : BossLogicState.Hidden;
        Halt();
        if (!_finalHitDispatched)
        {
            EnterStationaryWatch();
        }
    }

    private void TickHidePointArrival()
    {
        if (_bossState != BossLogicState.MovingToHidePoint || !CanReceiveDamage || !_attackModeActive || !Body.IsAlive())
        {
            return;
        }
        // The floor of 0.01 keeps a zero or negative distance reachable. With the default 0.6, a
        // body 0.5 from the target has arrived.
        if (Vector2.Distance(Body.Position, _currentHidePointTarget) <= MathF.Max(initialHidePointArriveDistance, 0.01f))
        {
            EnterHiddenState();
        }
    }

    private bool IsPlayerCloseEnoughForProximityShot(Vector2 playerWorld)
    {
        var from = WorldPosition2D;
        var radius = MathF.Max(proximityAttackRadius, 0.01f);
        // Compares squares to avoid a root: a radius of 11 allows a squared distance up to 121,
        // the edge included.
        if (Vector2.DistanceSquared(from, playerWorld) > radius * radius)
        {
            return false;
        }
        return !Physics2D.Linecast(from, playerWorld, new ContactFilter2D(EnemyObstacleMask), out _);
    }

    private bool TryBeginStationaryShotAt(Vector2 targetWorldPosition)
    {
        if (!CanReceiveDamage || !_attackModeActive || _finalHitDispatched || _bossState != BossLogicState.Hidden)
        {
            return false;
        }
        // The cached player wins over the given position, so a noise elsewhere still makes the
        // boss aim at the player; the noise position serves only when no player is cached.
        var aim = TryGetCachedPlayerWorld2(out var player) ? player : targetWorldPosition;
        FaceDirectionImmediate(aim - WorldPosition2D);
        // From here further sightings and noises are refused until the shot ends or a counted hit
        // moves the boss.
        _bossState = BossLogicState.Firing;
        EnterAttackLockAt(aim, false);
        return true;
    }

    private bool TryMoveToRandomHidePoint()
    {
        var count = HidePointCount;
        return count > 0 && TryMoveToHidePoint(BossHidePointChoice.Any(count));
    }

    /// <summary>
    /// With four points and the boss at 1, the draw gives 0, 2 or 3. With a single point it picks
    /// that same point again.
    /// </summary>
    private bool TryMoveToRandomDifferentHidePoint()
    {
        var count = HidePointCount;
        return count > 0 && TryMoveToHidePoint(_hidePoint.AnyOther(count));
    }

    /// <summary>
    /// Used after a counted hit; goes through the points in order and wraps, so from index 2 of
    /// three it runs to 0.
    /// </summary>
    private bool TryMoveToNextHidePoint()
    {
        var count = HidePointCount;
        if (count == 0)
        {
            EnterHiddenState();
            return false;
        }
        return TryMoveToHidePoint(_hidePoint.Next(count));
    }

    private bool TryMoveToHidePoint(int index)
    {
        var count = HidePointCount;
        if (count == 0)
        {
            EnterHiddenState();
            return false;
        }
        _bossState = BossLogicState.MovingToHidePoint;
        // Take clamps the index and records it as current before the run is known to succeed, so
        // after a refused path the next choice still counts from this point.
        _currentHidePointTarget = hidePoints[_hidePoint.Take(index, count)];
        EnterStationaryWatch();
        // Calls the base version on purpose: the override in this class would try to fire instead
        // of walking. If the base refuses, the boss hides where it stands.
        if (!base.AlertToPosition(_currentHidePointTarget))
        {
            EnterHiddenState();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks nothing itself; the callers must already have ruled out a dead, finished or running
    /// boss.
    /// </summary>
    private void ProcessBossHit(Vector2 impactPoint, Vector2 hitDirection)
    {
        // The hit may land while the boss is Firing, so the running shot's visuals end before it
        // is wounded or dies.
        CancelActiveFirePipelineVisuals();
        _hitCount = Math.Clamp(_hitCount + 1, 1, RequiredHitCount);
        PlayValidPlayerShotHitFeedback();
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossHit, this, _hitCount);
        Log.Info($"[BossEnemyController] BossHit {_hitCount}/{RequiredHitCount} on {SceneObject.Name}.", this);
        if (_hitCount < RequiredHitCount)
        {
            PlayBossWoundBlood(impactPoint, hitDirection);
            RequestEnemyWoundAnimation();
            // Moves the state out of Firing or Hidden, which makes the boss immune to further hits
            // until it arrives.
            TryMoveToNextHidePoint();
            return;
        }
        PlayDeathBlood(impactPoint, hitDirection);
        Die(hitDirection);
        DispatchFinalHit();
    }

    private void DispatchFinalHit()
    {
        if (_finalHitDispatched)
        {
            return;
        }
        // The flags are set before the event goes out, so listeners see a finished boss and a
        // nested call returns at the guard above.
        _attackModeActive = false;
        _finalHitDispatched = true;
        _bossState = BossLogicState.Finished;
        Halt();
        Log.Info("[BossEnemyController] BossFinalHit dispatched on " + SceneObject.Name + ".", this);
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossFinalHit, this);
        // Looked up again in case the component was missing at game start or has since been
        // destroyed.
        if (!_dialogueFlow.IsAlive())
        {
            _dialogueFlow = GetComponent<BossDialogueFlowController>();
        }
        // The dialogue flow also listens for the event just sent; it starts only once, so
        // whichever call comes second does nothing.
        _dialogueFlow?.ShowVictoryDialogue(this);
    }

    private void PlayBossWoundBlood(Vector2 impactPoint, Vector2 shotDirection)
    {
        if (PickRandomNonNullPrefab(woundBloodPrefabs) is not { } template)
        {
            PlayWoundBlood(impactPoint, shotDirection, woundBloodCount, woundBloodConeAngleDegrees, woundBloodMinDistance,
                woundBloodMaxDistance, woundBloodSpawnDuration, woundBloodTint);
            return;
        }
        EnemyWoundBloodPiece.Spawn(template, "BossWoundBloodDirection", impactPoint, shotDirection, woundBloodSpawnWorldZ,
            woundBloodDirectionParentEulerZCorrectionDeg, woundBloodTextureBaseEuler);
    }

    private static string? PickRandomNonNullPrefab(string?[]? prefabs) => EnemyWoundBloodPiece.PickRandomNonNullPrefab(prefabs);

    private Vector2 ResolveDebugDeathImpactPoint(Vector2 hitDirection)
    {
        // A near-zero direction cannot be normalized, so it falls back to the positive X axis.
        var unit = hitDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(hitDirection) : Vector2.UnitX;
        var position = WorldPosition2D;
        var colliders = new List<Collider2D>();
        SceneObject.GetComponents(colliders);
        // Prefers a solid collider, then accepts a trigger, but never the player-shot hitbox.
        var body = colliders.Find(c => !c.IsTrigger && !IsPlayerShotHitbox(c)) ?? colliders.Find(c => !IsPlayerShotHitbox(c));
        // Searches from one unit against the hit direction, so the blood starts on the side the
        // hit comes from. For a circle of radius 0.4 centred at (5, 2) and a hit along (1, 0),
        // that is (4.6, 2). Without a collider the boss's own position is used.
        return body != null ? body.ClosestPoint(position - unit) : position;
    }
}
