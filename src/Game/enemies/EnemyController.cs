/*
 * Joins an enemy's parts into one scene component and drives them through its lifetime. The
 * constructor links the parts, Awake fills in components and missing settings, and the first of
 * OnEnable, Start or the GameStarted event starts the behaviour. From then on Update steps the
 * state machine and FixedUpdate the steering, while shots, mines and events come in through the
 * public and event methods. Parts call back through the internal members, which lead to the
 * virtual methods, so a variant's override takes effect inside them as well. IsStopped, built from
 * _gameStarted and _gameOver, is the shared switch that holds the enemy still.
 */
using System.Globalization;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Path = Zelka.Engine.Pathfinding.Path;

/// <summary>
/// A hostile actor of a level: the component the scene, the level import and the variants see. Each concern is a
/// class of its own: EnemyStateMachine (states, alerts, hold, return), EnemyStun, EnemyLitShotCounter (the windup),
/// EnemyStateSteering (how each state moves), EnemySight (probes, view cone, loose arrivals, idle look-around),
/// EnemyPlayerTracker (the player it watches), EnemyPathMover (paths and turning), EnemyPatrolRoute,
/// EnemyCorpseInspection, EnemyAttackLock (aiming, the one shot per lock, the lock on sight), EnemyFirePipeline
/// (loadout, the shot, reload, the hit on the player), EnemyFireFeedback (strike line, muzzle light, shot sounds),
/// EnemyHitReactions (the player's shot, the light rule, mines, the shield block), EnemyDeath (knockback, death look,
/// icons, events, corpse), EnemyShotHitbox, EnemyShotHitFeedback and EnemyDebugLabel. The variants override the
/// virtual operations below; the concern classes call them back through the internal hooks at the end.
/// </summary>
public class EnemyController : EventListener<GameEvent>, ILdtkImportFields, ILdtkImportEntity
{
    /// <summary>
    /// The numbers are written out, so a value does not depend on its place in the list. Alerted,
    /// Investigate, Return and a Patrol with a route can count as walking; the other states do not,
    /// even if a path exists.
    /// </summary>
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
    /// <summary>
    /// Starts at zero, which Awake takes as not set and replaces with returnSpeed, or with 2 if
    /// that is missing too.
    /// </summary>
    public float patrolSpeed;
    public float alertSpeed = 5f;
    public float returnSpeed = 2f;
    /// <summary>
    /// World points of the route. An empty or null array means the enemy has no patrol route, which
    /// HasPatrolRoute reports.
    /// </summary>
    public Vector2[] patrolPath = [];
    /// <summary>
    /// These are world positions to look at, not direction vectors, despite the name; the import
    /// reads them as world points.
    /// </summary>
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
    /// <summary>
    /// Left at zero, it is filled in by Awake. Besides marking obstacles for the burst weapon, it
    /// is handed to the blood splatter request.
    /// </summary>
    public LayerMask obstacleMask;
    public LayerMask playerHitMask;
    public bool blockPlayerShotWhenLitByLdtkLight = true;
    public float litShotCounterDelayBeforeAttackLockSeconds = 1f;
    /// <summary>
    /// Written by OnLdtkImportEntity and read by RuntimeCheckpointEnemyId to work out the id under
    /// which this enemy is known to checkpoints.
    /// </summary>
    public string? checkpointLdtkEntityIid;
    public EnemyWeaponType enemyWeaponType = EnemyWeaponType.SniperRifle;
    public SceneObject? firePoint;
    public string? enemyWeaponLoadoutPrefabFallback;
    public float playerHitRadius = 0.6f;
    public CircleCollider2D? playerShotHitbox;
    /// <summary>
    /// Read it through PlayerShotHitboxRadius, which keeps the value at 0.001 or more; writing the
    /// field directly does not refresh the trigger.
    /// </summary>
    public float playerShotHitboxRadiusOverride = 0.6f;
    /// <summary>
    /// When set, Update refreshes the trigger each frame until the enemy dies, so direct changes to
    /// the fields are picked up without a call to RefreshPlayerShotHitbox.
    /// </summary>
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
    public EnemyWeaponLoadout? weaponLoadout;

    /// <summary>
    /// Null until Awake or the start of gameplay looks it up, and possibly afterwards if the object
    /// has no body, so users test IsAlive first.
    /// </summary>
    private Rigidbody2D? _rigidbody;
    private readonly EnemyPathMover _mover;
    private readonly EnemySight _sight;
    private readonly EnemyShotHitbox _hitbox;
    private readonly EnemyShotHitFeedback _hitFeedback;
    private readonly EnemyAttackLock _attackLock;
    private readonly EnemyPatrolRoute _patrol;
    private readonly EnemyStun _stun;
    private readonly EnemyLitShotCounter _litShotCounter;
    private readonly EnemyStateMachine _states;
    private readonly EnemyStateSteering _steering;
    private readonly EnemyFireFeedback _fireFeedback;
    private readonly EnemyFirePipeline _fire;
    private readonly EnemyDeath _death;
    private readonly EnemyHitReactions _hits;
    private readonly EnemyDebugLabel _debugLabel;
    private readonly EnemyPlayerTracker _player = new();
    /// <summary>
    /// Set once by TryBootstrapEnemyGameplay and not cleared again here, which is why repeated
    /// start calls have no effect.
    /// </summary>
    private bool _gameStarted;
    /// <summary>
    /// True after the game's end or after MarkGameOver. Together with _gameStarted it decides
    /// IsStopped.
    /// </summary>
    private bool _gameOver;

    /// <summary>
    /// The order matters: a part can be passed on only after it has been assigned, so _states comes
    /// after the six parts it receives, and _steering and _hits come after _states. Fields assigned
    /// later are still null while an earlier part is being built, so a part's constructor must not
    /// reach through the controller for them.
    /// </summary>
    public EnemyController()
    {
        _mover = new EnemyPathMover(this);
        _sight = new EnemySight(this);
        _hitbox = new EnemyShotHitbox(this);
        _hitFeedback = new EnemyShotHitFeedback(this);
        _attackLock = new EnemyAttackLock(this);
        _patrol = new EnemyPatrolRoute(this);
        _stun = new EnemyStun(this);
        _litShotCounter = new EnemyLitShotCounter(this);
        _states = new EnemyStateMachine(this, _sight, _mover, _attackLock, _patrol, _stun, _litShotCounter);
        _steering = new EnemyStateSteering(this, _states, _sight, _mover, _attackLock);
        _fireFeedback = new EnemyFireFeedback(this);
        _fire = new EnemyFirePipeline(this, _attackLock, _fireFeedback);
        _death = new EnemyDeath(this, _hitbox, _fireFeedback);
        _hits = new EnemyHitReactions(this, _states, _litShotCounter, _death);
        _debugLabel = new EnemyDebugLabel(this, _states, _stun, _litShotCounter, _sight, _mover, _attackLock, _patrol);
    }

    public event Action? EnemyFireAnimationRequested;
    public event Action? EnemyWoundAnimationRequested;
    public event Action? EnemyDeathAnimationRequested;
    public bool IsDead => _death.IsDead;
    /// <summary>
    /// Prefers the body's position and falls back to the transform when there is no live body, so
    /// it can be read before Awake.
    /// </summary>
    public Vector2 WorldPosition2D => _rigidbody.IsAlive() ? _rigidbody.Position : Transform.Position.XY();
    public EnemyState CurrentEnemyState => _states.State;
    public bool EnemyGameStarted => _gameStarted;
    public bool EnemyGameOver => _gameOver;
    public Transform? CachedPlayerTransform => _player.Transform;
    public Rigidbody2D? Body => _rigidbody;
    public LayerMask EnemyObstacleMask => obstacleMask;
    public float AlertArriveDistance => arriveDistanceToAlertPoint;
    /// <summary>
    /// True for every state but Patrol, which includes Return, Stunned and the standing states.
    /// </summary>
    public bool Vigilant => _states.State != EnemyState.Patrol;

    /// <summary>
    /// Differs from GetPathMoveSpeed in two ways: it gives zero while the enemy is stunned or
    /// winding up, and a variant's override of the path speed does not change it.
    /// </summary>
    public float Speed => _states.State switch
    {
        EnemyState.Patrol => patrolSpeed,
        EnemyState.Return => returnSpeed,
        EnemyState.Stunned or EnemyState.LitShotCounterWindup => 0f,
        _ => alertSpeed,
    };

    public bool HasPatrolRoute => patrolPath is { Length: > 0 };
    public bool HasAlertDirections => alertDirectionTargets is { Length: > 0 };
    public bool ShouldDriveEnemyCharacterAnimation => _gameStarted && !_gameOver && !IsDead;
    public EnemyWeaponType EquippedWeaponType => enemyWeaponType;
    public Vector2 AttackLockedWorldPosition2 => _attackLock.LockedPosition;
    public bool AttackLockUsesFrozenWorldTarget => _attackLock.UsesFrozenWorldTarget;
    public bool IsInAttackLockState => _states.State == EnemyState.AttackLock;
    public bool IsStunned => _states.State == EnemyState.Stunned;
    public bool CanReceiveDamage => !IsDead && !IsStopped;
    public bool BlockPlayerShotWhenLitByLdtkLightEnabled => blockPlayerShotWhenLitByLdtkLight;
    public bool HasDeathHitDirection => _death.HasHitDirection;
    public Vector2 DeathHitDirection => _death.HitDirection;
    public bool CanDebugKillImmediately => _gameStarted && !_gameOver && !IsDead;
    public string RuntimeCheckpointEnemyId => LdtkCheckpointEntityIdUtility.Resolve(Transform, checkpointLdtkEntityIid);

    public float PlayerShotHitboxRadius
    {
        // Clamped on reading too, because the public field behind it can be set to zero or less
        // directly.
        get => MathF.Max(playerShotHitboxRadiusOverride, 0.001f);
        set
        {
            playerShotHitboxRadiusOverride = MathF.Max(value, 0.001f);
            // The trigger does not follow the field by itself, so the new radius takes effect
            // through this refresh.
            _hitbox.Refresh();
        }
    }

    /// <summary>
    /// A burst may begin only during an attack lock, while ShouldAbortBurstWeaponSequences looks at
    /// stop and death alone. Leaving the lock therefore does not by itself make that property true.
    /// </summary>
    public bool CanUseBurstWeaponBehaviour => !IsStopped && !IsDead && _states.State == EnemyState.AttackLock;
    public bool IsBurstEquippedWeaponConfigured => enemyWeaponType is EnemyWeaponType.Pistol or EnemyWeaponType.Uzi;
    public bool ShouldAbortBurstWeaponSequences => IsStopped || IsDead;
    public Vector2 BurstShotOriginWorld2D => GetFireOrigin2D();
    public LayerMask BurstWeaponObstacleMask => obstacleMask;
    public LayerMask BurstWeaponPlayerCollisionMask => playerHitMask;
    public float SerializedPatrolSpeed => patrolSpeed;
    public float SerializedReturnSpeed => returnSpeed;
    public EnemyWeaponLoadout? ResolvedWeaponLoadout => _fire.ResolvedWeaponLoadout;

    // Read-outs for the editor's inspector; the game itself never reads them.
    public EnemyState DebugState => _states.State;
    public Vector2 DebugLastAlertPos => _states.LastAlertPosition;
    public Vector2 DebugLastSeenPos => _states.LastSeenPosition;
    public Vector2 DebugLockedPos => _attackLock.LockedPosition;
    public float DebugProbeTimer => _sight.ProbeTimer;
    public float DebugFireCountdown => _attackLock.FireCountdown;
    public float DebugSniperReloadRemaining => _attackLock.SniperReloadRemaining;
    public float DebugStunRemaining => _stun.Remaining;
    public float DebugHoldRemaining => _states.HoldRemaining;
    public float DebugRepathTimer => _mover.RepathTimer;
    public int DebugPathCount => _mover.PathCount;
    public int DebugWaypoint => _mover.Waypoint;

    /// <summary>
    /// Shows the index as the route holds it, without adding one: index 0 of three points reads
    /// "0/3". A dash stands for no route.
    /// </summary>
    public string DebugPatrolInfo => patrolPath is { Length: > 0 } route
        ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _patrol.Index, route.Length)
        : "\u2014";

    internal float SpotDelayBeforeFire => _fire.SpotDelayBeforeFire;
    internal float AimTurnSpeedDegPerSec => _fire.AimTurnSpeedDegPerSec;
    internal float AimAlignedAngleTolerance => _fire.AimAlignedAngleTolerance;

    /// <summary>
    /// Settles everything the parts rely on before gameplay can start. The masks and speeds are
    /// filled in before base.Awake runs, and the player lookup, icon search and hit effect follow
    /// it.
    /// </summary>
    protected override void Awake()
    {
        _fire.PrepareLoadout(RequiresEnemyWeaponLoadout);
        _rigidbody = GetComponent<Rigidbody2D>();
        _mover.AttachSeeker(GetComponent<Seeker>());
        _hitbox.Refresh();
        // A mask of zero matches no layer, so it is taken as not set; a mask chosen in the scene
        // is kept.
        if (obstacleMask.Value == 0)
        {
            obstacleMask = LayerMask.GetMask("Obsatcle");
        }
        if (playerHitMask.Value == 0)
        {
            playerHitMask = LayerMask.GetMask("Player");
        }
        // The two speeds stand in for each other. With patrol 0 and return 3 both become 3; with
        // both at 0 patrol becomes 2 first and return then copies it. Patrol must be settled first
        // for that second step to work.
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
        _death.CollectIconRoots();
        _hitFeedback.PrepareInvalidEffect();
    }

    /// <summary>
    /// This is one of three places that try to start gameplay, with Start and OnGameStarted. The
    /// first to run does the work and the others return at the guard.
    /// </summary>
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

    /// <summary>
    /// Detaches from the seeker and disposes of the fire feedback before the base class tears down,
    /// so these helpers do not outlive the enemy.
    /// </summary>
    protected override void OnDestroy()
    {
        _mover.DetachSeeker();
        _fireFeedback.Dispose();
        _hitFeedback.StopInvalidVisual();
        base.OnDestroy();
    }

    /// <summary>
    /// Puts the body under the control of code: a kinematic body ignores gravity and forces, and
    /// unfrozen rotation lets the enemy be turned.
    /// </summary>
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

    protected override void Update()
    {
        // Placed before the stop check, so the trigger is also kept current before the game starts
        // and after it ends, as long as the enemy lives.
        if (refreshPlayerShotHitboxEveryFrame && !IsDead)
        {
            _hitbox.Refresh();
        }
        if (IsStopped)
        {
            return;
        }
        // A missing player is looked up again each frame, so one that appears after this enemy is
        // still found.
        if (_player.Transform == null)
        {
            _player.Refresh();
        }
        _states.Step(Time.DeltaTime);
    }

    /// <summary>
    /// Decisions are made in Update and carried out here, so a new state shows in the movement at
    /// the next physics step.
    /// </summary>
    protected override void FixedUpdate() => _steering.Step(Time.DeltaTime);

    protected override void OnDebugGui() => _debugLabel.Draw();

    /// <summary>
    /// Only fields present in the level data are written; a missing one leaves the value that the
    /// component already has.
    /// </summary>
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
        // An empty id is ignored, so it cannot wipe out one that was set before.
        if (!string.IsNullOrEmpty(entity.Iid))
        {
            checkpointLdtkEntityIid = entity.Iid;
        }
    }

    // The variants' operations, with the base behaviour.
    public virtual EnemyAnimationLocomotionMode CurrentAnimationLocomotionMode =>
        IsWalkingPathState ? EnemyAnimationLocomotionMode.Walk : EnemyAnimationLocomotionMode.Stand;

    public virtual bool AlertToPosition(Vector2 alertWorldPosition) => _states.AlertToPosition(alertWorldPosition);
    protected virtual bool RequiresEnemyWeaponLoadout => true;
    protected virtual bool ApplyDeathBodySpriteAppearance => true;
    /// <summary>
    /// A variant that overrides this changes whether the mover follows its path, but not the
    /// locomotion mode above, which reads IsWalkingPathState directly.
    /// </summary>
    protected virtual bool ShouldFollowPathThisFrame() => IsWalkingPathState;

    /// <summary>
    /// The speed for walking a path. It also feeds the footstep ratio and the fast-animation test,
    /// so an override changes all three together.
    /// </summary>
    protected virtual float GetPathMoveSpeed() => _states.State switch
    {
        EnemyState.Patrol => patrolSpeed,
        EnemyState.Return => returnSpeed,
        _ => alertSpeed,
    };

    protected virtual bool ShouldAlertedLooseArrivalBecomeInvestigate() => true;

    /// <summary>
    /// Locks on only if a player is known and CanDetectPlayer agrees. The lock is entered with
    /// freezing off, unlike a lock that holds on to a fixed world point.
    /// </summary>
    protected virtual bool TrySpotPlayerForAttack()
    {
        if (_player.Transform is not { } player || !CanDetectPlayer())
        {
            return false;
        }
        EnterAttackLockAt(player.Position.XY(), false);
        return true;
    }

    protected virtual void OnLivePlayerReengagedAfterDetectingWhileAggressive()
    {
    }

    /// <summary>
    /// After a shot that leaves the player lost, the base enemy re-engages or goes to investigate
    /// the locked point. HandleFireBlockedByObstacle does the same by default, but each can be
    /// overridden separately.
    /// </summary>
    protected virtual void HandleLostPlayerAfterFire() => _states.ReengageOrInvestigateLockedPoint();

    [OnEvent(GameEvent.GameStarted)]
    protected virtual void OnGameStarted() => TryBootstrapEnemyGameplay();

    protected virtual void OnEnemyGameStarted()
    {
    }

    /// <summary>
    /// Reacts to an alert raised anywhere: the enemy is given the player's current position without
    /// a test of sight or distance here. The lookup is refreshed first so that the position does
    /// not come from an outdated reference, and with no player the alert is dropped.
    /// </summary>
    [OnEvent(GameEvent.EnemyAlert)]
    protected virtual void OnEnemyAlert()
    {
        if (IsStopped)
        {
            return;
        }
        _player.Refresh();
        if (_player.Transform is { } player)
        {
            _states.HearAlert(player.Position.XY());
        }
    }

    /// <summary>
    /// Raising _gameOver makes Update return before it steps the states, so Halt is needed here to
    /// end a movement already under way.
    /// </summary>
    [OnEvent(GameEvent.GameOver)]
    protected virtual void OnGameOver()
    {
        _states.ClearCorpseFlow();
        _gameOver = true;
        Halt();
    }

    /// <summary>
    /// For callers that do not know where the shooter stands: it is placed one unit back along the
    /// shot. An impact at (4, 2) with direction (0, 3) gives a shooter at (4, 1). The call goes on
    /// to the other overload, so an override of that one sees these shots too.
    /// </summary>
    public virtual PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection)
    {
        var unit = shotDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(shotDirection) : Vector2.UnitX;
        return TakePlayerShot(impactPoint, shotDirection, impactPoint - unit);
    }

    public virtual PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition) =>
        _hits.TakePlayerShot(impactPoint, shotDirection, shooterWorldPosition);

    /// <summary>
    /// An override can replace or extend the light rule. It receives the impact point, which the
    /// base rule does not use.
    /// </summary>
    protected virtual bool TryReactToPlayerShotUnderLdtkLight(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition) =>
        _hits.ApplyLitShotRule(shotDirection, shooterWorldPosition);

    protected virtual bool AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() => true;

    public virtual void TakeMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier) =>
        _hits.TakeMineExplosion(impactPoint, knockbackDirection, knockbackImpulseMultiplier);

    public virtual void DebugKillImmediatelyWithDirection(Vector2 hitDirection) => _hits.DebugKillAlong(hitDirection);

    protected virtual void OnEnemyDiedDispatched()
    {
    }

    /// <summary>
    /// ChangeState leads here, so an override sees the state changes that parts request through it.
    /// </summary>
    protected virtual void SetState(EnemyState next) => _states.Enter(next);
    /// <summary>
    /// Without a known player the answer is false, and the sight test is not run.
    /// </summary>
    protected virtual bool CanDetectPlayer() => _player.Transform is { } player && _sight.CanSee(player);
    public virtual bool ShouldSkipBurstReloadAfterFire => false;
    public virtual int PlayerHitDamage => 1;

    public virtual float LocomotionAnimationSpeedMultiplier =>
        ShouldPlayFastLocomotionAnimationPlayback() ? FastLocomotionAnimationPlaybackScale : 1f;

    public virtual float FastLocomotionAnimationPlaybackScale => 2f;

    /// <summary>
    /// Compares with the patrol speed plus a small margin, so walking at patrol pace is not fast.
    /// With patrol at 2, a return at 2 plays normally, and an alert chase at 5 plays at the doubled
    /// rate.
    /// </summary>
    public virtual bool ShouldPlayFastLocomotionAnimationPlayback() =>
        _mover.IsFollowingPath && _gameStarted && !_gameOver && !IsDead && GetPathMoveSpeed() > patrolSpeed + 0.001f;

    /// <summary>
    /// Combines real speed with style: a chase at 5 against a patrol speed of 2 gives 2.5, which
    /// the variant's style factor then scales.
    /// </summary>
    public virtual float FootstepCadenceMultiplier => GetFootstepLocomotionSpeedRatio() * FootstepStylePlaybackMultiplier;
    public virtual float FootstepClipPitchMultiplier => FootstepStylePlaybackMultiplier;
    public virtual float FootstepStylePlaybackMultiplier => 1f;
    public virtual float FootstepHearingRadiusMultiplier => 1f;
    protected virtual void RunFireAndResolve() => _fire.FireAndResolve();
    protected virtual void RunSniperHitscanFireAndResolve() => _fire.FireHitscan();
    protected virtual void StartSniperReloadAfterHitscanShot() => _fire.StartSniperReload();
    /// <summary>
    /// The base enemy gives no feedback on a miss, respects obstacles and leaves tiles intact. A
    /// variant that destroys tiles must override both ShouldDestroyObstacleTilesOnFire and
    /// MaxDestructibleObstacleTilesPerFire, since the default limit of zero blocks it.
    /// </summary>
    protected virtual bool ShouldPlayFireFeedbackOnMiss() => false;
    protected virtual bool ShouldFireThroughObstacles() => false;
    protected virtual bool ShouldDestroyObstacleTilesOnFire() => false;
    protected virtual int MaxDestructibleObstacleTilesPerFire => 0;
    protected virtual float FireObstacleSegmentStartSkin => 0.02f;
    protected virtual void HandleFireBlockedByObstacle() => _states.ReengageOrInvestigateLockedPoint();

    /// <summary>
    /// Does nothing unless the variant allows destruction, its limit is above zero and the segment
    /// has a real length.
    /// </summary>
    internal void TryDestroyObstacleTilesAlongFireSegment(Vector2 origin, Vector2 direction, float length)
    {
        if (ShouldDestroyObstacleTilesOnFire() && length > 0.00001f && MaxDestructibleObstacleTilesPerFire > 0)
        {
            _fire.DestroyObstacleTilesAlong(origin, direction, length, FireObstacleSegmentStartSkin, MaxDestructibleObstacleTilesPerFire);
        }
    }

    // Perception and the player.
    public bool TryGetCachedPlayerWorld2(out Vector2 playerWorld) => _player.TryGetPosition(out playerWorld);
    public void TryCachePlayer() => _player.Refresh();
    /// <summary>
    /// Uses arriveDistanceToAlertPoint, the wide radius for alert points, rather than the smaller
    /// patrolArriveDistance.
    /// </summary>
    public bool IsLooseArrivalAt(Vector2 worldTarget) => _sight.IsLooseArrivalAt(worldTarget, arriveDistanceToAlertPoint);
    public void RunProbeAndMaybeSpot(float dt, float interval) => _sight.Probe(dt, interval);

    // The states.
    public void EnterStationaryAlert() => _states.EnterStanding(EnemyState.StationaryAlert);
    public void EnterStationaryWatch() => _states.EnterStanding(EnemyState.StationaryWatch);

    public bool AlertToCorpse(Vector2 corpseWorldPosition, Vector2 inspectWorldPosition, Vector2? corpseSourceWorldPosition) =>
        _states.AlertToCorpse(corpseWorldPosition, inspectWorldPosition, corpseSourceWorldPosition);

    public void UpdateAlertChaseTarget(Vector2 worldTarget) => _states.UpdateAlertChaseTarget(worldTarget);
    public void ReenterPatrolState() => _states.ReenterPatrol();
    public void ResetCorpseInvestigationFlow() => _states.ClearCorpseFlow();
    public void BeginReturn() => _states.BeginReturn();
    /// <summary>
    /// The two shortcuts below come through here and differ only in the state that follows the
    /// stun.
    /// </summary>
    public void EnterStunned(float seconds, EnemyState stateAfterStun) => _stun.Enter(seconds, stateAfterStun);
    public void EnterStunnedThenStationaryAlert(float seconds) => EnterStunned(seconds, EnemyState.StationaryAlert);
    public void EnterStunnedThenStationaryWatch(float seconds) => EnterStunned(seconds, EnemyState.StationaryWatch);
    public void CompleteStun() => _stun.Complete();
    public void TickStun(float dt) => _stun.Tick(dt);
    public bool EnterLitShotCounterWindup() => _litShotCounter.TryEnterWindup();

    // The attack lock and the fire pipeline.
    public void EnterAttackLockAt(Vector2 lockedWorldPosition, bool freezeTargetWorldPosition) =>
        _states.EnterAttackLockAt(lockedWorldPosition, freezeTargetWorldPosition);

    public void EnterAttackLock() => _attackLock.LockOnPlayer();
    public bool TryReengageLivePlayerIfDetectable() => _attackLock.TryReengageLivePlayer();
    public bool IsAimAligned() => _attackLock.IsAimAligned();
    public void ClearAttackLockFreezeWorldTarget() => _attackLock.ReleaseFrozenTarget();
    public void RefreshBurstAttackLockedPositionTowardCachedPlayerPosition() => _fire.FollowPlayerWithUnfrozenLock();
    /// <summary>
    /// Falls back to the enemy's own position when no fire point is set or it has been destroyed.
    /// </summary>
    public Vector2 GetFireOrigin2D() => firePoint.IsAlive() ? firePoint.Transform.Position.XY() : Transform.Position.XY();
    /// <summary>
    /// Another name for FinishBurstWeaponCycleOrFallbackIdle, so the end of a fire sequence and the
    /// end of a burst cycle are handled alike.
    /// </summary>
    public void OnFireSequenceComplete() => FinishBurstWeaponCycleOrFallbackIdle();
    public void FinishBurstWeaponCycleOrFallbackIdle() => _fire.HandleLostPlayerIfStillLocked();
    public void RequestEnemyFireAnimation() => EnemyFireAnimationRequested?.Invoke();
    public void PlayEnemyFireFeedbackToward(Vector2 lockedWorldPos) => _fireFeedback.PlayShotToward(lockedWorldPos);
    public void PlayBurstShotFeedbackAlongWorldDirection(Vector2 direction) => _fireFeedback.PlayBurstShot(direction);

    public void ConfirmHitscanStylePlayerProjectileHit(Vector2 impactPointWorld, Vector2 shotDirectionWorld) =>
        _fire.ConfirmProjectileHit(impactPointWorld, shotDirectionWorld);

    public void PlayEnemyReloadSoundForCurrentWeapon() => _fireFeedback.PlayReloadSound();
    public void CancelActiveFirePipelineVisuals() => _fire.CancelVisuals();

    /// <summary>The humanoid model's animation, when this enemy wears one (on its object or a child).</summary>
    public EnemyCharacterAnimationController? GetCharacterAnimationController() =>
        GetComponent<EnemyCharacterAnimationController>() ?? GetComponentInChildren<EnemyCharacterAnimationController>(includeInactive: true);

    // Hits, feedback and death.
    public void Die() => Die(Vector2.Zero, 1f);
    public void Die(Vector2 knockbackDirection) => Die(knockbackDirection, 1f);
    /// <summary>
    /// The other two overloads end here; the parameterless one passes a zero vector, meaning no hit
    /// direction.
    /// </summary>
    public void Die(Vector2 knockbackDirection, float impulseMultiplier) => _death.Die(knockbackDirection, impulseMultiplier);

    public bool ReactToShieldBlockedShot(Vector2 shotDirection, float watchSeconds, float investigateDistance) =>
        _hits.ReactToShieldBlockedShot(shotDirection, watchSeconds, investigateDistance);

    /// <summary>
    /// Picks a random direction, with UnitX for a draw too close to zero to normalize. It ends in
    /// the virtual method, so a variant's own kill rule applies.
    /// </summary>
    public void DebugKillImmediately()
    {
        var random = GameRandom.InsideUnitCircle;
        DebugKillImmediatelyWithDirection(random.LengthSquared() > 0.000001f ? Vector2.Normalize(random) : Vector2.UnitX);
    }

    public void PlayValidPlayerShotHitFeedback() => _hitFeedback.TryPlay(playerShotHitValidClip);
    public void PlayInvalidPlayerShotHitFeedback() => _hitFeedback.PlayInvalid();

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
    /// <summary>
    /// The shot's direction points away from the shooter, so it is negated to make the enemy look
    /// back along it.
    /// </summary>
    public void FaceIncomingShotSourceImmediate(Vector2 shotDirection) => FaceDirectionImmediate(-shotDirection);

    public void FaceDeathHitSourceImmediate(Vector2 hitDirection)
    {
        // A near-zero direction is skipped, and the enemy keeps its facing.
        if (hitDirection.LengthSquared() > 0.000001f)
        {
            FaceDirectionImmediate(-hitDirection);
        }
    }

    public bool IsPlayerShotHitbox(Collider2D? collider) => _hitbox.IsHitbox(collider);

    public void PushDoorbellBPlayerShotHitboxBoost(Component? sourceBeacon, float radiusMultiplier) =>
        _hitbox.PushBoost(sourceBeacon, radiusMultiplier);

    public void PopDoorbellBPlayerShotHitboxBoost(Component? sourceBeacon) => _hitbox.PopBoost(sourceBeacon);
    public void RefreshPlayerShotHitbox() => _hitbox.Refresh();

    // Movement: walking a path and turning are EnemyPathMover's.
    public void TurnTowards(Vector2 worldDir, float dt, float turnSpeedDeg) => _mover.TurnTowards(worldDir, dt, turnSpeedDeg);
    public void TurnTowardsCurrentIdleAlertDirection(float dt) => _steering.TurnTowardsIdleAlertDirection(dt);
    public void FaceDirectionImmediate(Vector2 worldDir) => _mover.FaceDirectionImmediate(worldDir);
    public void Halt() => _mover.Halt();
    public void StopPathFollow() => _mover.ClearPath();
    public void RequestPathToCurrentTarget() => _states.RequestPathToCurrentTarget();
    public void EnqueuePathRequest(Vector2 worldTarget) => _mover.EnqueuePathRequest(worldTarget);
    public void OnPathComplete(Path? p) => _mover.OnPathComplete(p);
    public void TickRepathTimer(float dt) => _mover.TickRepathTimer(dt);
    /// <summary>
    /// Both floors guard the arithmetic: the divisor is at least 0.01, so a patrol speed of zero
    /// cannot divide by zero, and the result is at least 0.01, so the footstep cadence does not
    /// drop to zero or below through this ratio.
    /// </summary>
    public float GetFootstepLocomotionSpeedRatio() => MathF.Max(GetPathMoveSpeed() / MathF.Max(patrolSpeed, 0.01f), 0.01f);

    // The run's flags and the variants' hooks, for the concern classes.
    internal bool IsStopped => !_gameStarted || _gameOver;
    /// <summary>
    /// Stops this enemy alone; no game event is sent from here.
    /// </summary>
    internal void MarkGameOver() => _gameOver = true;
    /// <summary>
    /// Parts should change state through this rather than call the state machine's Enter, which
    /// would pass by a variant's override of SetState.
    /// </summary>
    internal void ChangeState(EnemyState next) => SetState(next);
    internal bool ShouldFollowPathNow => ShouldFollowPathThisFrame();
    internal float PathMoveSpeedNow => GetPathMoveSpeed();
    internal bool TrySpotPlayerNow() => TrySpotPlayerForAttack();
    internal bool CanDetectPlayerNow => CanDetectPlayer();
    internal void OnLivePlayerReengagedNow() => OnLivePlayerReengagedAfterDetectingWhileAggressive();
    internal bool ShouldAlertedLooseArrivalBecomeInvestigateNow => ShouldAlertedLooseArrivalBecomeInvestigate();
    internal bool MayBreakFrozenLockNow => AllowEnemyAiToBreakFrozenAttackLockForLivePlayer();
    /// <summary>
    /// Goes through the virtual RunFireAndResolve and, in the base enemy, from there to the fire
    /// pipeline, so a variant can replace the whole shot.
    /// </summary>
    internal void FireLockedShotNow() => RunFireAndResolve();
    internal void RunSniperHitscanFireAndResolveNow() => RunSniperHitscanFireAndResolve();
    internal void StartSniperReloadAfterHitscanShotNow() => StartSniperReloadAfterHitscanShot();
    internal bool ShouldPlayFireFeedbackOnMissNow => ShouldPlayFireFeedbackOnMiss();
    internal void HandleFireBlockedByObstacleNow() => HandleFireBlockedByObstacle();

    internal void HandleLostPlayerAfterFireNow() => HandleLostPlayerAfterFire();

    internal bool TryReactToPlayerShotUnderLdtkLightNow(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition) =>
        TryReactToPlayerShotUnderLdtkLight(impactPoint, shotDirection, shooterWorldPosition);

    internal bool ApplyDeathBodySpriteAppearanceNow => ApplyDeathBodySpriteAppearance;
    internal void RaiseDeathAnimationRequested() => EnemyDeathAnimationRequested?.Invoke();
    internal void OnEnemyDiedDispatchedNow() => OnEnemyDiedDispatched();
    internal void ScheduleCorpseNotification() => _death.ScheduleCorpseNotification();

    /// <summary>
    /// Needs both a path being followed and a state that walks. A path left over during an attack
    /// lock or a hold does not count, nor does one in Patrol when no route is set.
    /// </summary>
    private bool IsWalkingPathState =>
        _mover.IsFollowingPath && (_states.State is EnemyState.Alerted or EnemyState.Investigate or EnemyState.Return
            || (_states.State == EnemyState.Patrol && HasPatrolRoute));

    /// <summary>
    /// Starts the enemy's behaviour once. A dead enemy is refused, so enabling its object again
    /// does not revive it.
    /// </summary>
    private void TryBootstrapEnemyGameplay()
    {
        if (_gameStarted || IsDead)
        {
            return;
        }
        _rigidbody ??= GetComponent<Rigidbody2D>();
        // The flags are set before the restart and the hook, so code that runs in those calls
        // finds IsStopped false. The variant's hook comes last and sees the states already
        // restarted at the current position.
        _gameStarted = true;
        _gameOver = false;
        _death.ForgetHitDirection();
        _states.Restart(WorldPosition2D);
        OnEnemyGameStarted();
    }
}
