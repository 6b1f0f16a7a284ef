using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

/// <summary>
/// A hostile actor of a level: its states and what moves it between them. Each concern is a class of its own:
/// EnemySight (probes, view cone, loose arrivals, idle look-around), EnemyPathMover (paths and turning),
/// EnemyAttackLock (aiming and the one shot per lock), EnemyPatrolRoute, EnemyCorpseInspection, EnemyShotHitbox and
/// EnemyShotHitFeedback. The fire pipeline is in EnemyController.Attack.cs, hits and death in EnemyController.Hits.cs.
/// The variants override the virtual operations below; the concern classes call them back through this class.
/// </summary>
public partial class EnemyController : EventListener<GameEvent>, ILdtkImportFields, ILdtkImportEntity
{
    public enum EnemyState
    {
        Patrol = 0,
        Alerted = 1,
        AttackLock = 2,
        Stunned = 3,
        Investigate = 4,
        Hold = 5,
        Return = 6,
        StationaryAlert = 7,
        StationaryWatch = 8,
        LitShotCounterWindup = 9,
    }

    public const float PlayerShotHitFeedbackPlaybackDelaySeconds = 0.07f;

    // Weapon values when no loadout refines them.
    private const float FallbackSpotDelayBeforeFire = 0.2f;
    private const float FallbackAimTurnSpeedDegPerSec = 1440f;
    private const float FallbackAimAlignedAngleTolerance = 0.5f;
    // A lock entry fires once: the countdown is parked far above any spot delay after the shot.

    public float patrolSpeed;
    public float alertSpeed = 5f;
    public float returnSpeed = 2f;
    public Vector2[] patrolPath = [];
    public Vector2[] alertDirectionTargets = [];
    public bool showPatrolPathGizmo = true;
    public float patrolArriveDistance = 0.25f;
    public float patrolProbeInterval = 0.5f;
    public float alertProbeInterval = 0.3f;
    public float holdSecondsAtLastSeen = 5f;
    public float stationaryAlertScanTurnSpeedDegPerSec = 180f;
    public float corpseInspectFirstHoldSeconds = 3f;
    public float arriveDistanceToAlertPoint = 2f;
    public float playerDetectionViewAngleDegrees = 160f;
    public float playerDetectionMaxDistance = 7f;
    public float playerProximityDetectionRadius = 5f;
    public bool showPlayerDetectionRangeGizmo;
    public float repathInterval = 0.4f;
    public float nextWaypointDistance = 0.35f;
    public float moveTurnSpeedDegPerSec = 360f;
    public LayerMask obstacleMask;
    public LayerMask playerHitMask;
    public bool blockPlayerShotWhenLitByLdtkLight = true;
    public float litShotCounterDelayBeforeAttackLockSeconds = 1f;
    public string? checkpointLdtkEntityIid;
    public EnemyWeaponType enemyWeaponType = EnemyWeaponType.SniperRifle;
    public SceneObject? firePoint;
    public string? enemyWeaponLoadoutPrefabFallback;
    public float playerHitRadius = 0.6f;
    public CircleCollider2D? playerShotHitbox;
    public float playerShotHitboxRadiusOverride = 0.6f;
    public bool refreshPlayerShotHitboxEveryFrame;
    public float burstGunshotPlaybackScale = 0.92f;
    public float enemyReloadPlaybackScale = 0.75f;
    public AudioClip? playerShotHitInvalidClip;
    public AudioClip? playerShotHitValidClip;
    public float playerShotHitFeedbackVolumeScale = 1f;
    public MeshRenderer? invalidPlayerShotHitEffectRenderer;
    public string invalidHitEffectMainColorProperty = "_MainColor";
    public string invalidHitEffectDisplayProperty = "_DisplayAmount";
    public float invalidHitEffectPeakHoldSeconds = 0.2f;
    public float invalidHitEffectFadeSeconds = 1f;
    public string? invalidPlayerShotHitEffectPrefab;
    public SpriteRenderer? bodySpriteRenderer;
    public Color deathColor = new(0.4f, 0.4f, 0.4f, 1f);
    public Material? deathVisibleMaterial;
    public bool activateDeadLightOnDeath;
    public SceneObject? deadLightRoot;
    public bool deathKnockbackEnabled = true;
    public float deathKnockbackImpulse = 4.5f;
    public float deathKnockbackLinearDamping = 5f;
    public float deathKnockbackMaxSeconds = 0.65f;
    public float deathKnockbackStopSpeed = 0.06f;
    public bool disableColliderAfterDeathKnockback = true;
    public int deadPhysicsLayer;
    public bool debugVisualization;
    public float debugLabelOffsetY = 0.6f;

    private Rigidbody2D? _rigidbody;
    private readonly EnemyPathMover _mover;
    private readonly EnemySight _sight;
    private readonly EnemyShotHitbox _hitbox;
    private readonly EnemyShotHitFeedback _hitFeedback;
    private readonly EnemyAttackLock _attackLock;
    private readonly EnemyCorpseInspection _corpseInspection = new();
    private readonly EnemyPatrolRoute _patrol;
    private readonly EnemyDeathKnockback _deathKnockback;
    private EnemyState _state;
    private Vector2 _spawnPoint;
    private Vector2 _lastAlertPos;
    private Vector2 _lastSeenPos;

    // One shot per lock entry, however long the lock lasts; only a fresh countdown clears it.
    private float _stunRemaining;
    private EnemyState _stateAfterStun = EnemyState.StationaryAlert;
    private float _holdRemaining;
    private Vector2 _litShotCounterPendingShooterWorld;
    private float _litShotCounterWindupRemaining;
    private bool _gameStarted;
    private bool _gameOver;
    private bool _dead;
    private readonly List<SceneObject> _enemyIconRootsToHideOnDeath = new();
    private Routine? _shieldReactionRoutine;
    private Vector2 _deathHitDirection;
    private bool _hasDeathHitDirection;
    private Transform? _player;

    public event Action? EnemyFireAnimationRequested;

    public event Action? EnemyWoundAnimationRequested;

    public event Action? EnemyDeathAnimationRequested;

    public bool IsDead => _dead;

    public Vector2 WorldPosition2D => _rigidbody.IsAlive() ? _rigidbody.Position : Transform.Position.XY();

    public EnemyState CurrentEnemyState => _state;

    public bool EnemyGameStarted => _gameStarted;

    public bool EnemyGameOver => _gameOver;

    public Transform? CachedPlayerTransform => _player.IsAlive() ? _player : null;

    public Rigidbody2D? Body => _rigidbody;

    public LayerMask EnemyObstacleMask => obstacleMask;

    public float AlertArriveDistance => arriveDistanceToAlertPoint;

    public bool Vigilant => _state != EnemyState.Patrol;

    public float Speed => _state switch
    {
        EnemyState.Patrol => patrolSpeed,
        EnemyState.Return => returnSpeed,
        EnemyState.Stunned or EnemyState.LitShotCounterWindup => 0f,
        _ => alertSpeed,
    };

    public bool HasPatrolRoute => patrolPath is { Length: > 0 };

    public bool HasAlertDirections => alertDirectionTargets is { Length: > 0 };

    public bool ShouldDriveEnemyCharacterAnimation => _gameStarted && !_gameOver && !_dead;

    public EnemyWeaponType EquippedWeaponType => enemyWeaponType;

    public Vector2 AttackLockedWorldPosition2 => _attackLock.LockedPosition;

    public bool AttackLockUsesFrozenWorldTarget => _attackLock.UsesFrozenWorldTarget;

    public bool IsInAttackLockState => _state == EnemyState.AttackLock;

    private bool IsStopped => !_gameStarted || _gameOver;

    // The fire pipeline refines the fallbacks from its weapon loadout.
    partial void PrepareWeaponAtWake();

    partial void DisposeWeaponAtDestroy();

    partial void ReadWeaponTuning(ref float spotDelayBeforeFire, ref float aimTurnSpeedDegPerSec, ref float aimAlignedAngleTolerance);

    partial void FireLockedShot();

    partial void StopWeaponStrikeLineTweens();

    public EnemyController()
    {
        _mover = new EnemyPathMover(this);
        _sight = new EnemySight(this);
        _hitbox = new EnemyShotHitbox(this);
        _hitFeedback = new EnemyShotHitFeedback(this);
        _attackLock = new EnemyAttackLock(this);
        _patrol = new EnemyPatrolRoute(this);
        _deathKnockback = new EnemyDeathKnockback(this);
    }

    protected override void Awake()
    {
        PrepareWeaponAtWake();
        _rigidbody = GetComponent<Rigidbody2D>();
        _mover.AttachSeeker(GetComponent<Seeker>());
        _hitbox.Refresh();
        if (obstacleMask.Value == 0)
        {
            obstacleMask = LayerMask.GetMask("Obsatcle");
        }
        if (playerHitMask.Value == 0)
        {
            playerHitMask = LayerMask.GetMask("Player");
        }
        if (patrolSpeed < 0.001f)
        {
            patrolSpeed = returnSpeed > 0.001f ? returnSpeed : 2f;
        }
        if (returnSpeed < 0.001f)
        {
            returnSpeed = patrolSpeed > 0.001f ? patrolSpeed : 2f;
        }
        base.Awake();
        TryCachePlayer();
        CollectIconRoots();
        _hitFeedback.PrepareInvalidEffect();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TryBootstrapEnemyGameplay();
    }

    protected override void OnDisable()
    {
        _hitFeedback.StopInvalidVisual();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        _mover.DetachSeeker();
        DisposeWeaponAtDestroy();
        _hitFeedback.StopInvalidVisual();
        base.OnDestroy();
    }

    public void OnLdtkImportFields(LdtkFields fields)
    {
        if (fields.TryGetWorldPointArray("Patrol", out var route))
        {
            patrolPath = route;
        }
        if (fields.TryGetWorldPointArray("Alert_Direction", out var lookTargets))
        {
            alertDirectionTargets = lookTargets;
        }
        if (fields.TryGetEnum<EnemyWeaponType>("EnemyWeapon", out var weapon))
        {
            enemyWeaponType = weapon;
        }
    }

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        if (!string.IsNullOrEmpty(entity.Iid))
        {
            checkpointLdtkEntityIid = entity.Iid;
        }
    }

    // 1
    public virtual EnemyAnimationLocomotionMode CurrentAnimationLocomotionMode =>
        _mover.IsFollowingPath && (_state is EnemyState.Alerted or EnemyState.Investigate or EnemyState.Return
            || (_state == EnemyState.Patrol && HasPatrolRoute))
            ? EnemyAnimationLocomotionMode.Walk
            : EnemyAnimationLocomotionMode.Stand;

    // 2
    public virtual bool AlertToPosition(Vector2 alertWorldPosition)
    {
        ClearCorpseFlow();
        return BeginAlertToPosition(alertWorldPosition);
    }

    // 3
    protected virtual bool RequiresEnemyWeaponLoadout => true;

    // 4
    protected virtual bool ApplyDeathBodySpriteAppearance => true;

    // 5
    protected override void Start()
    {
        if (_rigidbody.IsAlive())
        {
            _rigidbody.GravityScale = 0f;
            if (_rigidbody.BodyType != RigidbodyType2D.Kinematic)
            {
                _rigidbody.BodyType = RigidbodyType2D.Kinematic;
            }
            _rigidbody.FreezeRotation = false;
        }
        TryBootstrapEnemyGameplay();
    }

    // 6
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (refreshPlayerShotHitboxEveryFrame && !_dead)
        {
            _hitbox.Refresh();
        }
        if (IsStopped)
        {
            return;
        }
        if (!_player.IsAlive())
        {
            TryCachePlayer();
        }
        if (_state == EnemyState.Stunned)
        {
            _stunRemaining -= dt;
            if (_stunRemaining <= 0f)
            {
                _stunRemaining = 0f;
                SetState(_stateAfterStun);
            }
            return;
        }
        ProcessLooseArrivals();
        switch (_state)
        {
            case EnemyState.Patrol:
                if (!HasPatrolRoute)
                {
                    _sight.TickIdleAlertDirection(dt);
                }
                StepPathFollowingProbe(dt, patrolProbeInterval);
                break;
            case EnemyState.Return:
                StepPathFollowingProbe(dt, patrolProbeInterval);
                break;
            case EnemyState.Alerted:
            case EnemyState.Investigate:
                StepPathFollowingProbe(dt, alertProbeInterval);
                break;
            case EnemyState.StationaryWatch:
                _sight.Probe(dt, alertProbeInterval);
                break;
            case EnemyState.StationaryAlert:
                _sight.TickIdleAlertDirection(dt);
                _sight.Probe(dt, alertProbeInterval);
                break;
            case EnemyState.Hold:
                StepHold(dt);
                break;
            case EnemyState.AttackLock:
                _attackLock.Step(dt);
                break;
            case EnemyState.LitShotCounterWindup:
                StepLitShotCounterWindup(dt);
                break;
        }
    }

    // 7
    protected override void FixedUpdate() => StepMovement(Time.DeltaTime);

    // 8
    protected virtual bool ShouldFollowPathThisFrame() =>
        _mover.IsFollowingPath && (_state is EnemyState.Alerted or EnemyState.Investigate or EnemyState.Return
            || (_state == EnemyState.Patrol && HasPatrolRoute));

    // 9
    protected virtual float GetPathMoveSpeed() => _state switch
    {
        EnemyState.Patrol => patrolSpeed,
        EnemyState.Return => returnSpeed,
        _ => alertSpeed,
    };

    // 10
    protected virtual bool ShouldAlertedLooseArrivalBecomeInvestigate() => true;

    // 11
    protected virtual bool TrySpotPlayerForAttack()
    {
        if (!_player.IsAlive() || !CanDetectPlayer())
        {
            return false;
        }
        EnterAttackLockAt(_player.Position.XY(), false);
        return true;
    }

    // 12
    protected virtual void OnLivePlayerReengagedAfterDetectingWhileAggressive()
    {
    }

    // 13
    protected virtual void HandleLostPlayerAfterFire() => ReengageOrInvestigateLockedPoint();

    // 14
    [OnEvent(GameEvent.GameStarted)]
    protected virtual void OnGameStarted() => TryBootstrapEnemyGameplay();

    // 15
    protected virtual void OnEnemyGameStarted()
    {
    }

    // 16
    [OnEvent(GameEvent.EnemyAlert)]
    protected virtual void OnEnemyAlert()
    {
        if (IsStopped)
        {
            return;
        }
        TryCachePlayer();
        if (!_player.IsAlive())
        {
            return;
        }
        ClearCorpseFlow();
        _lastAlertPos = _player.Position.XY();
        switch (_state)
        {
            case EnemyState.Alerted:
                if (Pathfinder.Active.IsAlive())
                {
                    _mover.MakeRepathDue();
                    RequestPathToCurrentTarget();
                }
                break;
            case EnemyState.Investigate:
            case EnemyState.Patrol:
            case EnemyState.Hold:
            case EnemyState.Return:
                SetState(EnemyState.Alerted);
                break;
        }
    }

    // 17
    [OnEvent(GameEvent.GameOver)]
    protected virtual void OnGameOver()
    {
        ClearCorpseFlow();
        _gameOver = true;
        Halt();
    }

    // 18
    public virtual PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection)
    {
        var unit = shotDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(shotDirection) : Vector2.UnitX;
        return TakePlayerShot(impactPoint, shotDirection, impactPoint - unit);
    }

    // 19
    public virtual PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition) =>
        ResolvePlayerShot(impactPoint, shotDirection, shooterWorldPosition);

    // 20
    protected virtual bool TryReactToPlayerShotUnderLdtkLight(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition) =>
        ApplyLitShotRule(shotDirection, shooterWorldPosition);

    // 21
    protected virtual bool AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() => true;

    // 22
    public virtual void TakeMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier) =>
        DieFromMineExplosion(impactPoint, knockbackDirection, knockbackImpulseMultiplier);

    // 23
    public virtual void DebugKillImmediatelyWithDirection(Vector2 hitDirection) => DebugKillAlong(hitDirection);

    // 24
    protected virtual void OnEnemyDiedDispatched()
    {
    }

    // 25
    protected virtual void SetState(EnemyState next)
    {
        if (next == _state)
        {
            return;
        }
        _state = next;
        _sight.ResetProbe();
        _mover.RestartRepathTimer();
        switch (next)
        {
            case EnemyState.Patrol:
                EnterPatrol();
                break;
            case EnemyState.Alerted:
                _mover.ZeroVelocity();
                _mover.StartPathWait(_lastAlertPos);
                break;
            case EnemyState.AttackLock:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                break;
            case EnemyState.Stunned:
                Halt();
                _attackLock.ResetAim();
                break;
            case EnemyState.Investigate:
                _mover.ZeroVelocity();
                if (_sight.IsLooseArrivalAt(_lastSeenPos, arriveDistanceToAlertPoint))
                {
                    _holdRemaining = holdSecondsAtLastSeen;
                    SetState(EnemyState.Hold);
                }
                else
                {
                    _mover.StartPathWait(_lastSeenPos);
                }
                break;
            case EnemyState.Hold:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                _holdRemaining = _corpseInspection.IsFirstHold
                    ? corpseInspectFirstHoldSeconds
                    : holdSecondsAtLastSeen;
                break;
            case EnemyState.Return:
                _mover.ZeroVelocity();
                _mover.StartPathWait(_spawnPoint);
                break;
            case EnemyState.StationaryAlert:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                _sight.SelectNextIdleAlertDirection();
                break;
            case EnemyState.StationaryWatch:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                break;
            case EnemyState.LitShotCounterWindup:
                Halt();
                _mover.ZeroVelocity();
                break;
        }
    }

    // 26
    protected virtual bool CanDetectPlayer() => _player.IsAlive() && _sight.CanSee(_player);

    // 27
    public virtual bool ShouldSkipBurstReloadAfterFire => false;

    // 28
    public virtual int PlayerHitDamage => 1;

    // 29
    public virtual float LocomotionAnimationSpeedMultiplier =>
        ShouldPlayFastLocomotionAnimationPlayback() ? FastLocomotionAnimationPlaybackScale : 1f;

    // 30
    public virtual float FastLocomotionAnimationPlaybackScale => 2f;

    // 31
    public virtual bool ShouldPlayFastLocomotionAnimationPlayback() =>
        _mover.IsFollowingPath && _gameStarted && !_gameOver && !_dead && GetPathMoveSpeed() > patrolSpeed + 0.001f;

    // 32
    public virtual float FootstepCadenceMultiplier =>
        MathF.Max(GetPathMoveSpeed() / MathF.Max(patrolSpeed, 0.01f), 0.01f) * FootstepStylePlaybackMultiplier;

    // 33
    public virtual float FootstepClipPitchMultiplier => FootstepStylePlaybackMultiplier;

    // 34
    public virtual float FootstepStylePlaybackMultiplier => 1f;

    // 35
    public virtual float FootstepHearingRadiusMultiplier => 1f;

    // 36 to 38 (the sniper reload, the shot and its hitscan resolution) belong to the fire pipeline.

    // 39
    protected virtual bool ShouldPlayFireFeedbackOnMiss() => false;

    // 40
    protected virtual bool ShouldFireThroughObstacles() => false;

    // 41
    protected virtual bool ShouldDestroyObstacleTilesOnFire() => false;

    // 42
    protected virtual int MaxDestructibleObstacleTilesPerFire => 0;

    // 43
    protected virtual float FireObstacleSegmentStartSkin => 0.02f;

    // 44
    protected virtual void HandleFireBlockedByObstacle() => ReengageOrInvestigateLockedPoint();

    // 45, the debug overlay, belongs to the fire pipeline.

    public bool TryGetCachedPlayerWorld2(out Vector2 playerWorld)
    {
        TryCachePlayer();
        if (!_player.IsAlive())
        {
            playerWorld = Vector2.Zero;
            return false;
        }
        playerWorld = _player.Position.XY();
        return true;
    }

    public void TryCachePlayer()
    {
        var tagged = SceneObject.FindWithTag("Player");
        if (!tagged.IsAlive())
        {
            return;
        }
        var player = tagged.GetComponent<Player>() ?? tagged.GetComponentInParent<Player>();
        _player = player.IsAlive() ? player.Transform : tagged.Transform;
    }

    public void EnterStationaryAlert()
    {
        if (_dead || IsStopped)
        {
            return;
        }
        ClearCorpseFlow();
        SetState(EnemyState.StationaryAlert);
    }

    public void EnterStationaryWatch()
    {
        if (_dead || IsStopped)
        {
            return;
        }
        ClearCorpseFlow();
        SetState(EnemyState.StationaryWatch);
    }

    public bool AlertToCorpse(Vector2 corpseWorldPosition, Vector2 inspectWorldPosition, Vector2? corpseSourceWorldPosition)
    {
        ClearCorpseFlow();
        if (!BeginAlertToPosition(inspectWorldPosition))
        {
            return false;
        }
        _corpseInspection.Begin(corpseWorldPosition, corpseSourceWorldPosition);
        return true;
    }

    public void UpdateAlertChaseTarget(Vector2 worldTarget)
    {
        _lastAlertPos = worldTarget;
        if (_state == EnemyState.Alerted && Pathfinder.Active.IsAlive())
        {
            _mover.MakeRepathDue();
            RequestPathToCurrentTarget();
        }
    }

    public void ReenterPatrolState()
    {
        if (_state != EnemyState.Patrol)
        {
            SetState(EnemyState.Patrol);
            return;
        }
        _sight.ResetProbe();
        _mover.RestartRepathTimer();
        EnterPatrol();
    }

    public void EnterAttackLockAt(Vector2 lockedWorldPosition, bool freezeTargetWorldPosition)
    {
        _mover.StopPathWait();
        ClearCorpseFlow();
        _mover.ClearPath();
        _attackLock.LockOn(lockedWorldPosition, freezeTargetWorldPosition);
        SetState(EnemyState.AttackLock);
    }

    public bool TryReengageLivePlayerIfDetectable()
    {
        if (IsStopped || _dead)
        {
            return false;
        }
        TryCachePlayer();
        if (!_player.IsAlive() || !CanDetectPlayer())
        {
            return false;
        }
        EnterAttackLockAt(_player.Position.XY(), false);
        OnLivePlayerReengagedAfterDetectingWhileAggressive();
        return true;
    }

    public bool IsAimAligned() => _attackLock.IsAimAligned();

    public Vector2 GetFireOrigin2D() => firePoint.IsAlive() ? firePoint.Transform.Position.XY() : Transform.Position.XY();

    public void ResetCorpseInvestigationFlow() => ClearCorpseFlow();

    public void BeginReturn()
    {
        ClearCorpseFlow();
        SetState(EnemyState.Return);
    }

    public bool IsLooseArrivalAt(Vector2 worldTarget) => _sight.IsLooseArrivalAt(worldTarget, arriveDistanceToAlertPoint);

    public void RequestEnemyFireAnimation() => EnemyFireAnimationRequested?.Invoke();

    public float GetFootstepLocomotionSpeedRatio() => MathF.Max(GetPathMoveSpeed() / MathF.Max(patrolSpeed, 0.01f), 0.01f);

    public void RunProbeAndMaybeSpot(float dt, float interval) => _sight.Probe(dt, interval);

    protected float SpotDelayBeforeFire
    {
        get
        {
            var (spot, _, _) = WeaponTuning();
            return spot;
        }
    }

    protected float AimTurnSpeedDegPerSec
    {
        get
        {
            var (_, turn, _) = WeaponTuning();
            return turn;
        }
    }

    protected float AimAlignedAngleTolerance
    {
        get
        {
            var (_, _, tolerance) = WeaponTuning();
            return tolerance;
        }
    }

    private (float SpotDelay, float AimTurn, float AimTolerance) WeaponTuning()
    {
        var spot = FallbackSpotDelayBeforeFire;
        var turn = FallbackAimTurnSpeedDegPerSec;
        var tolerance = FallbackAimAlignedAngleTolerance;
        ReadWeaponTuning(ref spot, ref turn, ref tolerance);
        return (spot, turn, tolerance);
    }

    private void TryBootstrapEnemyGameplay()
    {
        if (_gameStarted || _dead)
        {
            return;
        }
        _rigidbody ??= GetComponent<Rigidbody2D>();
        _gameStarted = true;
        _gameOver = false;
        _spawnPoint = WorldPosition2D;
        _stunRemaining = 0f;
        _attackLock.ResetForNewGame();
        _mover.RestartRepathTimer();
        _holdRemaining = 0f;
        _sight.ResetProbe();
        _patrol.Reset();
        _litShotCounterWindupRemaining = 0f;
        _sight.ResetIdleLook();
        _stateAfterStun = EnemyState.StationaryAlert;
        _litShotCounterPendingShooterWorld = Vector2.Zero;
        _deathHitDirection = Vector2.Zero;
        _hasDeathHitDirection = false;
        ClearCorpseFlow();
        _state = EnemyState.Patrol;
        EnterPatrol();
        OnEnemyGameStarted();
    }

    private void EnterPatrol()
    {
        _mover.StopPathWait();
        _mover.ClearPath();
        _mover.ZeroVelocity();
        if (HasPatrolRoute)
        {
            if (_gameStarted)
            {
                _mover.StartPathWait(_patrol.StartNearest(WorldPosition2D));
            }
        }
        else
        {
            _sight.SelectNextIdleAlertDirection();
        }
    }

    private bool BeginAlertToPosition(Vector2 alertWorldPosition)
    {
        if (IsStopped || _dead)
        {
            return false;
        }
        _lastAlertPos = alertWorldPosition;
        switch (_state)
        {
            case EnemyState.Alerted:
                if (!Pathfinder.Active.IsAlive())
                {
                    return false;
                }
                _mover.MakeRepathDue();
                RequestPathToCurrentTarget();
                return true;
            case EnemyState.Investigate:
            case EnemyState.Patrol:
            case EnemyState.Hold:
            case EnemyState.Return:
            case EnemyState.StationaryAlert:
            case EnemyState.StationaryWatch:
                SetState(EnemyState.Alerted);
                return true;
            default:
                return false;
        }
    }

    private void ClearCorpseFlow() => _corpseInspection.Clear();

    private bool TryBeginCorpseSecondInvestigateLeg()
    {
        if (!_corpseInspection.TryTakeSecondLegTarget(out var source))
        {
            return false;
        }
        _lastAlertPos = source;
        SetState(EnemyState.Alerted);
        return true;
    }

    private void StepPathFollowingProbe(float dt, float interval)
    {
        _mover.TickRepathTimer(dt);
        _sight.Probe(dt, interval);
    }

    private void StepHold(float dt)
    {
        _holdRemaining -= dt;
        if (_sight.Probe(dt, alertProbeInterval))
        {
            return;
        }
        if (_holdRemaining <= 0f && !TryBeginCorpseSecondInvestigateLeg())
        {
            ClearCorpseFlow();
            SetState(EnemyState.Return);
        }
    }

    private void ReengageOrInvestigateLockedPoint()
    {
        if (TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        _attackLock.ReleaseFrozenTarget();
        _lastSeenPos = _attackLock.LockedPosition;
        SetState(EnemyState.Investigate);
    }

    private void ProcessLooseArrivals()
    {
        if (!_rigidbody.IsAlive())
        {
            return;
        }
        switch (_state)
        {
            case EnemyState.Patrol when patrolPath.Length > 1 && _mover.IsFollowingPath:
                if (_sight.IsLooseArrivalAt(_patrol.CurrentPoint, MathF.Max(patrolArriveDistance, nextWaypointDistance)))
                {
                    _mover.MakeRepathDue();
                    _patrol.Advance();
                }
                break;
            case EnemyState.Alerted:
                if (ShouldAlertedLooseArrivalBecomeInvestigate() && _sight.IsLooseArrivalAt(_lastAlertPos, arriveDistanceToAlertPoint))
                {
                    _lastSeenPos = _lastAlertPos;
                    SetState(EnemyState.Investigate);
                }
                break;
            case EnemyState.Investigate:
                if (_sight.IsLooseArrivalAt(_lastSeenPos, arriveDistanceToAlertPoint))
                {
                    SetState(EnemyState.Hold);
                }
                break;
            case EnemyState.Return:
                if (_sight.IsLooseArrivalAt(_spawnPoint, arriveDistanceToAlertPoint))
                {
                    SetState(EnemyState.Patrol);
                }
                break;
        }
    }

}
