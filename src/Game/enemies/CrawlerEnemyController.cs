using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;

/// <summary>
/// An unarmed enemy that creeps on the ground and kills by touch: it notices the player in any direction within a
/// short radius, chases along grid paths and, once close, winds up briefly and strikes with a strong knockback. It
/// never enters the attack lock. A single valid shot kills it; in light it only turns toward the shooter.
/// </summary>
public sealed class CrawlerEnemyController : EnemyController, ICrawlerAnimationDriver
{
    public enum MeleeMovePhase
    {
        Idle = 0,
        Windup = 1,
        PostStrike = 2,
    }

    public const float DefaultCrawlChaseSpeed = 1.5f;
    public const string LdtkIdentifier = "Crawler";
    public const string TutorialLdtkIdentifier = "TutorialCrawler";
    private const float FreeAlertSpeed = 3.5f;
    private const float TutorialAlertSpeed = 2.5f;
    private const float MoveEpsilonSqr = 1e-8f;

    // Half the player's speed; the crawler moves at the base path speeds, so nothing reads it.
    public float crawlChaseSpeed = DefaultCrawlChaseSpeed;
    public float crawlAlertRadius = 5f;
    public bool persistentChaseAfterSpot;
    public bool deferChaseUntilTutorialGunUnlock;
    public float meleeRange = 0.6f;
    public float meleeWindupSeconds = 0.15f;
    public float meleePostAttackPauseSeconds = 1f;
    public float meleeCooldownSeconds = 1f;
    public float meleeKnockbackImpulse = 13f;
    public AudioClip? meleeAttackClip;
    public float meleeAttackVolumeScale = 0.9f;
    public CrawlerEnemyAnimationController? crawlerAnimation;
    public Renderer[] hideRenderersOnDeath = [];
    public string? deathIconVisualPrefab;

    private MeleeMovePhase _meleeMovePhase;
    private float _meleePhaseEndTime;
    private float _nextMeleeStrikeTime;
    private bool _persistentChaseLockedIn;
    private Vector2 _lastFixedObservedPosition;
    private bool _movedThisFixedStep;
    private bool _hasLastFixedObservedPosition;

    public bool ShouldDriveCrawlerAnimation => EnemyGameStarted && !EnemyGameOver && !IsDead && !IsStunned;

    public bool CrawlerMovedThisFixedStep => _movedThisFixedStep;

    public MeleeMovePhase CurrentMeleeMovePhase => _meleeMovePhase;

    public bool PersistentChaseLockedIn => _persistentChaseLockedIn;

    /// <summary>
    /// "Crawler" and "TutorialCrawler" (which waits for the tutorial gun) on the enemy body with the crawl model;
    /// call after <see cref="EnemyTemplate.RegisterLdtkEntities"/>, whose registrations these replace.
    /// </summary>
    public static void RegisterLdtkEntities(LdtkImporter importer)
    {
        importer.RegisterEntity(LdtkIdentifier, parent => Build(parent, tutorial: false));
        importer.RegisterEntity(TutorialLdtkIdentifier, parent => Build(parent, tutorial: true));
    }

    /// <summary>The enemy body with this controller and the crawl model; call inside a wake batch.</summary>
    public static SceneObject Build(Transform? parent, bool tutorial)
    {
        var root = EnemyTemplate.Build<CrawlerEnemyController>(parent, humanoidModel: false);
        EnemyAnimationSetup.AddFootstepsTo(root);
        root.Name = tutorial ? TutorialLdtkIdentifier : LdtkIdentifier;
        var crawler = root.GetComponent<CrawlerEnemyController>()!;
        crawler.deferChaseUntilTutorialGunUnlock = tutorial;
        // Slower than the base chase speed, so that the player can outrun it: faster still for the free crawler.
        crawler.alertSpeed = tutorial ? TutorialAlertSpeed : FreeAlertSpeed;
        crawler.crawlerAnimation = CrawlerEnemyAnimationController.AddWithCharacter2Model(root, root.Transform);
        EnemyDeathIconTemplates.RegisterIfMissing();
        crawler.deathIconVisualPrefab = EnemyDeathIconTemplates.VisualTemplateName;
        return root;
    }

    public override bool AlertToPosition(Vector2 alertWorldPosition)
    {
        if (IsHeldBackByTutorialGun)
        {
            return false;
        }
        return base.AlertToPosition(alertWorldPosition);
    }

    protected override bool RequiresEnemyWeaponLoadout => false;

    private bool IsHeldBackByTutorialGun => deferChaseUntilTutorialGunUnlock && !TutorialGunChaseSessionState.IsUnlocked;

    private bool IsRunning => EnemyGameStarted && !EnemyGameOver && !IsDead;

    public override PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (!CanReceiveDamage)
        {
            return PlayerShotResolution.Ignored;
        }
        if (blockPlayerShotWhenLitByLdtkLight && EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(WorldPosition2D))
        {
            // No counter-attack wind-up: the crawler turns and comes for the shooter.
            FaceIncomingShotSourceImmediate(shotDirection);
            ResetCrawlerMeleeMotionPhase();
            AlertToPosition(shooterWorldPosition);
            PlayInvalidPlayerShotHitFeedback();
            return PlayerShotResolution.Blocked;
        }
        PlayValidPlayerShotHitFeedback();
        PlayDeathBlood(impactPoint, shotDirection);
        Die(shotDirection);
        return PlayerShotResolution.DamagedPassthrough;
    }

    /// <summary>
    /// How far the player is for a strike: the gap between the two circle colliders' edges when both have one
    /// (radii as stored), else between the centres. False without a body or a player.
    /// </summary>
    internal static bool TryComputeMeleeProximity(Rigidbody2D? body, CircleCollider2D? ownCircle, Transform? player,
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
    internal static Vector2 StrikeDirection(Vector2 from, Vector2 to)
    {
        var offset = to - from;
        return offset.LengthSquared() <= 0.000001f ? Vector2.Zero : Vector2.Normalize(offset);
    }

    /// <summary>The body circle on the enemy's own object: the first circle that is not the player-shot trigger.</summary>
    internal static CircleCollider2D? FindOwnBodyCircle(EnemyController enemy)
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

    internal static bool HasObstacleLineOfSight(EnemyController enemy, Vector2 from, Vector2 to)
    {
        var offset = to - from;
        var length = offset.Length();
        if (length < 0.0001f)
        {
            return true;
        }
        return !Physics2D.Raycast(from, offset / length, length, out _, enemy.EnemyObstacleMask);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!crawlerAnimation.IsAlive())
        {
            crawlerAnimation = GetComponent<CrawlerEnemyAnimationController>();
        }
        if (hideRenderersOnDeath is not { Length: > 0 } && DefaultModelRenderers() is { Length: > 0 } model)
        {
            hideRenderersOnDeath = model;
        }
    }

    protected override void Update()
    {
        base.Update();
        TickChase();
    }

    protected override void FixedUpdate()
    {
        var body = Body;
        _movedThisFixedStep = body.IsAlive() && _hasLastFixedObservedPosition
            && Vector2.DistanceSquared(body.Position, _lastFixedObservedPosition) > MoveEpsilonSqr;
        TickCrawlerMeleeMotionPhases();
        base.FixedUpdate();
        if (body.IsAlive())
        {
            _lastFixedObservedPosition = body.Position;
            _hasLastFixedObservedPosition = true;
        }
    }

    protected override bool ShouldFollowPathThisFrame() => base.ShouldFollowPathThisFrame() && _meleeMovePhase == MeleeMovePhase.Idle;

    protected override bool ShouldAlertedLooseArrivalBecomeInvestigate() => false;

    // The crawler never locks on to fire: the chase logic decides everything.
    protected override bool TrySpotPlayerForAttack() => false;

    protected override void OnEnemyGameStarted()
    {
        base.OnEnemyGameStarted();
        _meleeMovePhase = MeleeMovePhase.Idle;
        _meleePhaseEndTime = 0f;
        _nextMeleeStrikeTime = 0f;
        _persistentChaseLockedIn = false;
        _movedThisFixedStep = false;
        var body = Body;
        _hasLastFixedObservedPosition = body.IsAlive();
        if (_hasLastFixedObservedPosition)
        {
            _lastFixedObservedPosition = body!.Position;
        }
    }

    protected override void OnEnemyDiedDispatched()
    {
        if (crawlerAnimation.IsAlive())
        {
            crawlerAnimation.StopPlayback();
        }
        foreach (var renderer in hideRenderersOnDeath)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = false;
            }
        }
        PlayDeathIcon();
        base.OnEnemyDiedDispatched();
        GameEventBus<GameEvent>.Dispatch(GameEvent.CrawlerEnemyDied);
    }

    protected override bool CanDetectPlayer()
    {
        var player = CachedPlayerTransform;
        if (player == null || !HasObstacleLineOfSightToPlayer())
        {
            return false;
        }
        var radius = crawlAlertRadius;
        return Vector2.DistanceSquared(GetFireOrigin2D(), player.Position.XY()) <= radius * radius;
    }

    private bool HasObstacleLineOfSightToPlayer() =>
        CachedPlayerTransform is { } player && HasObstacleLineOfSight(this, GetFireOrigin2D(), player.Position.XY());

    // The model's drawn parts: everything under the first animator, else nothing.
    private Renderer[] DefaultModelRenderers()
    {
        var model = GetComponentInChildren<Zelka.Engine.Animation.Animator>(includeInactive: true);
        if (model == null)
        {
            return [];
        }
        var renderers = new List<Renderer>();
        model.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        return renderers.ToArray();
    }

    private void TickChase()
    {
        if (!IsRunning)
        {
            return;
        }
        var state = CurrentEnemyState;
        if (state != EnemyState.Alerted)
        {
            if (state == EnemyState.Stunned)
            {
                return;
            }
            if (_meleeMovePhase == MeleeMovePhase.Windup)
            {
                ResetCrawlerMeleeMotionPhase();
            }
        }
        if (CachedPlayerTransform == null)
        {
            TryCachePlayer();
        }
        if (CachedPlayerTransform is not { } player)
        {
            return;
        }
        var playerPosition = player.Position.XY();
        var seen = CanDetectPlayer();
        var chase = deferChaseUntilTutorialGunUnlock ? TutorialGunChaseSessionState.IsUnlocked : seen;
        var targetMoved = false;
        if (chase)
        {
            if (persistentChaseAfterSpot)
            {
                _persistentChaseLockedIn = true;
            }
            if (state is EnemyState.Patrol or EnemyState.Return)
            {
                AlertToPosition(playerPosition);
            }
            else if (state == EnemyState.Alerted)
            {
                UpdateAlertChaseTarget(playerPosition);
                targetMoved = true;
            }
        }
        else if (state == EnemyState.Alerted && !_persistentChaseLockedIn)
        {
            SetState(EnemyState.Patrol);
        }
        // A locked-in chase follows the player's current position even without sight of it.
        if (_persistentChaseLockedIn && !seen && !targetMoved && CurrentEnemyState == EnemyState.Alerted)
        {
            UpdateAlertChaseTarget(playerPosition);
        }
        if (_meleeMovePhase == MeleeMovePhase.Windup && Body is { } body && body.IsAlive())
        {
            FaceDirectionImmediate(playerPosition - body.Position);
        }
    }

    private void TickCrawlerMeleeMotionPhases()
    {
        if (!IsRunning || IsStunned)
        {
            ResetCrawlerMeleeMotionPhase();
            return;
        }
        var now = Time.GameTime;
        switch (_meleeMovePhase)
        {
            case MeleeMovePhase.Windup:
                if (now >= _meleePhaseEndTime)
                {
                    TryApplyCrawlerMeleeStrike();
                }
                break;
            case MeleeMovePhase.PostStrike:
                if (now >= _meleePhaseEndTime)
                {
                    _meleeMovePhase = MeleeMovePhase.Idle;
                }
                break;
            default:
                if (CanStartCrawlerMeleeWindup())
                {
                    _meleeMovePhase = MeleeMovePhase.Windup;
                    _meleePhaseEndTime = now + meleeWindupSeconds;
                }
                break;
        }
    }

    private void ResetCrawlerMeleeMotionPhase()
    {
        _meleeMovePhase = MeleeMovePhase.Idle;
        _meleePhaseEndTime = 0f;
    }

    private bool CanStartCrawlerMeleeWindup() =>
        IsRunning && !IsStunned && !IsHeldBackByTutorialGun && Time.GameTime >= _nextMeleeStrikeTime
        && IsPlayerWithinMeleeRange() && HasObstacleLineOfSightToPlayer();

    private bool IsPlayerWithinMeleeRange() =>
        TryComputeMeleeProximity(Body, FindOwnBodyCircle(this), CachedPlayerTransform, meleeRange, out var within) && within;

    private void TryApplyCrawlerMeleeStrike()
    {
        _meleeMovePhase = MeleeMovePhase.Idle;
        if (!IsPlayerWithinMeleeRange() || !HasObstacleLineOfSightToPlayer())
        {
            return;
        }
        var playerTransform = CachedPlayerTransform!;
        var player = playerTransform.SceneObject.GetComponentInParent<Player>();
        if (player == null)
        {
            return;
        }
        var from = Body!.Position;
        var direction = StrikeDirection(from, playerTransform.Position.XY());
        if (meleeAttackClip != null)
        {
            GameplayGunshotAudio.Play(meleeAttackClip, meleeAttackVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
        if (crawlerAnimation.IsAlive())
        {
            crawlerAnimation.PlayMeleeAttackOnce();
        }
        player.TakeEnemyHit(from, meleeKnockbackImpulse, direction);
        var now = Time.GameTime;
        _meleeMovePhase = MeleeMovePhase.PostStrike;
        _meleePhaseEndTime = now + meleePostAttackPauseSeconds;
        _nextMeleeStrikeTime = now + MathF.Max(meleePostAttackPauseSeconds, meleeCooldownSeconds);
    }

    private void PlayDeathIcon()
    {
        if (string.IsNullOrEmpty(deathIconVisualPrefab))
        {
            return;
        }
        var icon = Templates.Instantiate(deathIconVisualPrefab, Transform);
        if (icon == null)
        {
            return;
        }
        icon.Transform.Position = Transform.Position;
        icon.Transform.EulerZ = Transform.EulerZ + 180f;
        var visual = icon.GetComponent<EnemyDeathIconVisual>();
        if (visual == null)
        {
            Log.Warning("[CrawlerEnemyController] The death icon template '" + deathIconVisualPrefab
                + "' has no EnemyDeathIconVisual.", this);
            return;
        }
        visual.Play();
    }
}
