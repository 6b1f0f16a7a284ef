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
/// A hostile actor of a level: its states, sight, hearing and idle look-around. Movement lives in
/// EnemyController.Movement.cs, hits and death in EnemyController.Hits.cs, the fire pipeline in
/// EnemyController.Attack.cs. The variants override the virtual operations below.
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
    private const float IdleAlertDirectionSeconds = 2f;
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

    private int _invalidHitEffectDisplayPropId = -1;
    private int _invalidHitEffectMainColorPropId = -1;
    private Tween? _invalidHitEffectDisplayTween;
    private Rigidbody2D? _rigidbody;
    private Seeker? _seeker;
    private int _waypoint;
    private IReadOnlyList<Vector3>? _path;
    private readonly List<Vector3> _pathPoints = new();
    private readonly Zelka.Engine.Pathfinding.Path _pathRequest = new();
    private float _repathTimer;
    private Routine? _pathWaitRoutine;
    private bool _pathFollowing;
    private int _patrolIndex;
    private EnemyState _state;
    private Vector2 _spawnPoint;
    private Vector2 _lastAlertPos;
    private Vector2 _lastSeenPos;
    private Vector2 _lockedPos;
    private bool _attackLockFreezeWorldTarget;
    private float _fireCountdown;

    // One shot per lock entry, however long the lock lasts; only a fresh countdown clears it.
    private bool _firedThisLockEntry;
    private float _sniperReloadRemaining;
    private bool _aimAligned;
    private float _stunRemaining;
    private EnemyState _stateAfterStun = EnemyState.StationaryAlert;
    private float _holdRemaining;
    private float _probeTimer;
    private float _alertDirectionTimer;
    private int _alertDirectionIndex = -1;
    private Vector2 _litShotCounterPendingShooterWorld;
    private float _litShotCounterWindupRemaining;
    private bool _gameStarted;
    private bool _gameOver;
    private bool _dead;
    private readonly List<SceneObject> _enemyIconRootsToHideOnDeath = new();
    private Routine? _deathKnockbackRoutine;
    private bool _corpseInspectionActive;
    private Vector2 _corpseInspectionLookPos;
    private bool _corpseFirstInspectHoldActive;
    private Vector2? _pendingCorpseSourceWorldPosition;
    private Routine? _shieldReactionRoutine;
    private Vector2 _deathHitDirection;
    private bool _hasDeathHitDirection;
    private Transform? _player;
    private readonly Dictionary<long, float> _doorbellBPlayerShotHitboxBoostMultipliers = new();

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

    public Vector2 AttackLockedWorldPosition2 => _lockedPos;

    public bool AttackLockUsesFrozenWorldTarget => _attackLockFreezeWorldTarget;

    public bool IsInAttackLockState => _state == EnemyState.AttackLock;

    private bool IsStopped => !_gameStarted || _gameOver;

    // The fire pipeline refines the fallbacks from its weapon loadout.
    partial void PrepareWeaponAtWake();

    partial void DisposeWeaponAtDestroy();

    partial void ReadWeaponTuning(ref float spotDelayBeforeFire, ref float aimTurnSpeedDegPerSec, ref float aimAlignedAngleTolerance);

    partial void FireLockedShot();

    partial void StopWeaponStrikeLineTweens();

    protected override void Awake()
    {
        PrepareWeaponAtWake();
        _rigidbody = GetComponent<Rigidbody2D>();
        _seeker = GetComponent<Seeker>();
        if (_seeker != null)
        {
            _seeker.PathCompleted += OnPathComplete;
        }
        EnsurePlayerShotHitbox();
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
        PrepareInvalidHitEffect();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TryBootstrapEnemyGameplay();
    }

    protected override void OnDisable()
    {
        StopInvalidHitVisual();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_seeker != null)
        {
            _seeker.PathCompleted -= OnPathComplete;
        }
        DisposeWeaponAtDestroy();
        StopInvalidHitVisual();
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
        _pathFollowing && (_state is EnemyState.Alerted or EnemyState.Investigate or EnemyState.Return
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
            EnsurePlayerShotHitbox();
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
                    TickIdleAlertDirection(dt);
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
                Probe(dt, alertProbeInterval);
                break;
            case EnemyState.StationaryAlert:
                TickIdleAlertDirection(dt);
                Probe(dt, alertProbeInterval);
                break;
            case EnemyState.Hold:
                StepHold(dt);
                break;
            case EnemyState.AttackLock:
                StepAttackLock(dt);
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
        _pathFollowing && (_state is EnemyState.Alerted or EnemyState.Investigate or EnemyState.Return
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
                    _repathTimer = repathInterval;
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
        _probeTimer = 0f;
        _repathTimer = 0f;
        switch (next)
        {
            case EnemyState.Patrol:
                EnterPatrol();
                break;
            case EnemyState.Alerted:
                ZeroVelocity();
                StartPathWait(_lastAlertPos);
                break;
            case EnemyState.AttackLock:
                ClearPath();
                ZeroVelocity();
                break;
            case EnemyState.Stunned:
                Halt();
                _aimAligned = false;
                ResetFireCountdown();
                break;
            case EnemyState.Investigate:
                ZeroVelocity();
                if (IsLooseArrivalAt(_lastSeenPos, arriveDistanceToAlertPoint))
                {
                    _holdRemaining = holdSecondsAtLastSeen;
                    SetState(EnemyState.Hold);
                }
                else
                {
                    StartPathWait(_lastSeenPos);
                }
                break;
            case EnemyState.Hold:
                ClearPath();
                ZeroVelocity();
                _holdRemaining = _corpseInspectionActive && _corpseFirstInspectHoldActive
                    ? corpseInspectFirstHoldSeconds
                    : holdSecondsAtLastSeen;
                break;
            case EnemyState.Return:
                ZeroVelocity();
                StartPathWait(_spawnPoint);
                break;
            case EnemyState.StationaryAlert:
                ClearPath();
                ZeroVelocity();
                SelectNextIdleAlertDirection();
                break;
            case EnemyState.StationaryWatch:
                ClearPath();
                ZeroVelocity();
                break;
            case EnemyState.LitShotCounterWindup:
                Halt();
                ZeroVelocity();
                break;
        }
    }

    // 26
    protected virtual bool CanDetectPlayer()
    {
        if (!_player.IsAlive())
        {
            return false;
        }
        var origin = GetFireOrigin2D();
        var toPlayer = _player.Position.XY() - origin;
        var distance = toPlayer.Length();
        if (!HasClearLine(origin, toPlayer, distance))
        {
            return false;
        }
        if (distance < 0.0001f || distance <= playerProximityDetectionRadius)
        {
            return true;
        }
        if (distance > playerDetectionMaxDistance)
        {
            return false;
        }
        var up = Transform.Up.XY();
        var lengths = up.Length() * distance;
        var angle = 0f;
        if (lengths >= 1e-15f)
        {
            angle = MathF.Acos(Math.Clamp(Vector2.Dot(up, toPlayer) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
        }
        return angle <= MathF.Max(playerDetectionViewAngleDegrees, 0.5f) / 2f + 0.001f;
    }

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
        _pathFollowing && _gameStarted && !_gameOver && !_dead && GetPathMoveSpeed() > patrolSpeed + 0.001f;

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
        _corpseInspectionLookPos = corpseWorldPosition;
        _corpseInspectionActive = true;
        _corpseFirstInspectHoldActive = true;
        _pendingCorpseSourceWorldPosition = corpseSourceWorldPosition;
        return true;
    }

    public void UpdateAlertChaseTarget(Vector2 worldTarget)
    {
        _lastAlertPos = worldTarget;
        if (_state == EnemyState.Alerted && Pathfinder.Active.IsAlive())
        {
            _repathTimer = repathInterval;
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
        _probeTimer = 0f;
        _repathTimer = 0f;
        EnterPatrol();
    }

    private void ResetFireCountdown()
    {
        _fireCountdown = 0f;
        _firedThisLockEntry = false;
    }

    public void EnterAttackLockAt(Vector2 lockedWorldPosition, bool freezeTargetWorldPosition)
    {
        StopPathWait();
        ClearCorpseFlow();
        ClearPath();
        _lockedPos = lockedWorldPosition;
        _attackLockFreezeWorldTarget = freezeTargetWorldPosition;
        _aimAligned = false;
        ResetFireCountdown();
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

    /// <summary>True without a body or on a degenerate lock; else the facing is within the aim tolerance of the locked point.</summary>
    public bool IsAimAligned()
    {
        if (!_rigidbody.IsAlive())
        {
            return true;
        }
        var toTarget = _lockedPos - _rigidbody.Position;
        if (toTarget.LengthSquared() < 0.000001f)
        {
            return true;
        }
        var delta = WrapSignedDegrees(FacingAngleOf(toTarget) - _rigidbody.Rotation);
        return MathF.Abs(delta) <= AimAlignedAngleTolerance;
    }

    public Vector2 GetFireOrigin2D() => firePoint.IsAlive() ? firePoint.Transform.Position.XY() : Transform.Position.XY();

    public void ResetCorpseInvestigationFlow() => ClearCorpseFlow();

    public void BeginReturn()
    {
        ClearCorpseFlow();
        SetState(EnemyState.Return);
    }

    public bool IsLooseArrivalAt(Vector2 worldTarget) => IsLooseArrivalAt(worldTarget, arriveDistanceToAlertPoint);

    public void RequestEnemyFireAnimation() => EnemyFireAnimationRequested?.Invoke();

    public float GetFootstepLocomotionSpeedRatio() => MathF.Max(GetPathMoveSpeed() / MathF.Max(patrolSpeed, 0.01f), 0.01f);

    public void TickRepathTimer(float dt)
    {
        if (_pathFollowing)
        {
            _repathTimer += dt;
        }
    }

    public void RunProbeAndMaybeSpot(float dt, float interval) => Probe(dt, interval);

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
        ResetFireCountdown();
        _sniperReloadRemaining = 0f;
        _repathTimer = 0f;
        _holdRemaining = 0f;
        _probeTimer = 0f;
        _patrolIndex = 0;
        _alertDirectionTimer = 0f;
        _litShotCounterWindupRemaining = 0f;
        _alertDirectionIndex = -1;
        _stateAfterStun = EnemyState.StationaryAlert;
        _attackLockFreezeWorldTarget = false;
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
        StopPathWait();
        ClearPath();
        ZeroVelocity();
        if (HasPatrolRoute)
        {
            if (_gameStarted)
            {
                _patrolIndex = NearestPatrolPointIndex();
                StartPathWait(patrolPath[_patrolIndex]);
            }
        }
        else
        {
            SelectNextIdleAlertDirection();
        }
    }

    private int NearestPatrolPointIndex()
    {
        var position = WorldPosition2D;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < patrolPath.Length; i++)
        {
            var d = Vector2.DistanceSquared(patrolPath[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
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
                _repathTimer = repathInterval;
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

    private void ClearCorpseFlow()
    {
        _corpseInspectionActive = false;
        _corpseFirstInspectHoldActive = false;
        _pendingCorpseSourceWorldPosition = null;
    }

    private bool TryBeginCorpseSecondInvestigateLeg()
    {
        _corpseFirstInspectHoldActive = false;
        if (_pendingCorpseSourceWorldPosition is not { } source)
        {
            return false;
        }
        _lastAlertPos = source;
        _pendingCorpseSourceWorldPosition = null;
        _corpseInspectionActive = false;
        SetState(EnemyState.Alerted);
        return true;
    }

    private void StepPathFollowingProbe(float dt, float interval)
    {
        if (_pathFollowing)
        {
            _repathTimer += dt;
        }
        Probe(dt, interval);
    }

    private bool Probe(float dt, float interval)
    {
        _probeTimer += dt;
        if (_probeTimer < interval)
        {
            return false;
        }
        _probeTimer = 0f;
        return TrySpotPlayerForAttack();
    }

    private void StepHold(float dt)
    {
        _holdRemaining -= dt;
        if (Probe(dt, alertProbeInterval))
        {
            return;
        }
        if (_holdRemaining <= 0f && !TryBeginCorpseSecondInvestigateLeg())
        {
            ClearCorpseFlow();
            SetState(EnemyState.Return);
        }
    }

    private void StepAttackLock(float dt)
    {
        if (_attackLockFreezeWorldTarget && AllowEnemyAiToBreakFrozenAttackLockForLivePlayer()
            && TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        if (_firedThisLockEntry)
        {
            return;
        }
        var ready = true;
        if (enemyWeaponType == EnemyWeaponType.SniperRifle)
        {
            _sniperReloadRemaining = MathF.Max(0f, _sniperReloadRemaining - dt);
            ready = _sniperReloadRemaining <= 0f;
        }
        if (_aimAligned)
        {
            _fireCountdown -= dt;
            if (_fireCountdown <= 0f)
            {
                _firedThisLockEntry = true;
                FireLockedShot();
            }
        }
        else if (ready && IsAimAligned())
        {
            _aimAligned = true;
            _fireCountdown = SpotDelayBeforeFire;
        }
    }

    private void ReengageOrInvestigateLockedPoint()
    {
        if (TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        _attackLockFreezeWorldTarget = false;
        _lastSeenPos = _lockedPos;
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
            case EnemyState.Patrol when patrolPath.Length > 1 && _pathFollowing:
                if (IsLooseArrivalAt(patrolPath[_patrolIndex], MathF.Max(patrolArriveDistance, nextWaypointDistance)))
                {
                    _repathTimer = repathInterval;
                    _patrolIndex = (_patrolIndex + 1) % patrolPath.Length;
                }
                break;
            case EnemyState.Alerted:
                if (ShouldAlertedLooseArrivalBecomeInvestigate() && IsLooseArrivalAt(_lastAlertPos, arriveDistanceToAlertPoint))
                {
                    _lastSeenPos = _lastAlertPos;
                    SetState(EnemyState.Investigate);
                }
                break;
            case EnemyState.Investigate:
                if (IsLooseArrivalAt(_lastSeenPos, arriveDistanceToAlertPoint))
                {
                    SetState(EnemyState.Hold);
                }
                break;
            case EnemyState.Return:
                if (IsLooseArrivalAt(_spawnPoint, arriveDistanceToAlertPoint))
                {
                    SetState(EnemyState.Patrol);
                }
                break;
        }
    }

    private bool IsLooseArrivalAt(Vector2 worldTarget, float distance)
    {
        if (!_rigidbody.IsAlive())
        {
            return false;
        }
        var from = _rigidbody.Position;
        var offset = worldTarget - from;
        var length = offset.Length();
        return length <= distance && HasClearLine(from, offset, length);
    }

    private bool HasClearLine(Vector2 from, Vector2 offset, float length)
    {
        if (length < 0.0001f)
        {
            return true;
        }
        return !Physics2D.Raycast(from, offset / length, length, out _, obstacleMask);
    }

    private void SelectNextIdleAlertDirection()
    {
        var count = alertDirectionTargets?.Length ?? 0;
        if (count == 0)
        {
            _alertDirectionIndex = -1;
            _alertDirectionTimer = 0f;
            return;
        }
        if (count == 1)
        {
            _alertDirectionIndex = 0;
        }
        else
        {
            var next = GameRandom.Range(0, count);
            _alertDirectionIndex = next == _alertDirectionIndex ? (next + 1) % count : next;
        }
        _alertDirectionTimer = IdleAlertDirectionSeconds;
    }

    private void TickIdleAlertDirection(float dt)
    {
        if (!HasAlertDirections)
        {
            return;
        }
        _alertDirectionTimer -= dt;
        if (_alertDirectionIndex < 0 || _alertDirectionTimer <= 0f)
        {
            SelectNextIdleAlertDirection();
        }
    }
}
