using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;
using Path = Zelka.Engine.Pathfinding.Path;

/// <summary>
/// An armed enemy that the dark cannot kill outright: the first unlit shot throws it back, greys it and drops it into
/// a crawl toward the level light with the shortest path; standing a moment at the light's edge heals it and it gets
/// up again. While it crawls it strikes at a player in reach and a second shot kills it, in light too unless it is
/// the tutorial variant.
/// </summary>
public sealed class ShadowCrawlerEnemyController : EnemyController, ICrawlerAnimationDriver, ILdtkImportFields
{
    public enum CrawlSubState
    {
        ChasingPlayer = 0,
        WaitingToSeekLight = 1,
        SeekingLight = 2,
    }

    public enum MeleeMovePhase
    {
        Idle = 0,
        Windup = 1,
        PostStrike = 2,
    }

    public const int DefaultLightPathCompareMax = 8;
    public const string LdtkIdentifier = "ShadowCrawler";
    public const string TutorialLogicLdtkField = "Tutorial_Logic";
    private const float CrawlAnimMoveEpsilonSqr = 1e-8f;
    private const string WoundBloodHolderName = "ShadowCrawlerWoundBloodDirection";

    public SpriteRenderer? crawlBodySpriteRenderer;
    public Color crawlBodyColor = new(0.55f, 0.55f, 0.55f, 1f);
    public float crawlMoveSpeed = 3f;
    public float crawlAlertRadius = 5f;
    public float meleeRange = 0.6f;
    public float meleeWindupSeconds = 0.15f;
    public float meleePostAttackPauseSeconds = 1f;
    public float meleeCooldownSeconds = 1f;
    public float meleeKnockbackImpulse = 6.5f;
    public AudioClip? meleeAttackClip;
    public float meleeAttackVolumeScale = 0.9f;
    public AudioClip? litRecoveryClip;
    public float litRecoveryVolumeScale = 0.9f;
    public float lightTargetRefreshInterval = 2.5f;
    public int maxLightsForPathCompare = DefaultLightPathCompareMax;
    public float litRecoverSeconds = 0.5f;
    public float lightCenterStandoffDistance = 1f;
    public float lightStandoffArriveTolerance = 0.25f;
    public float crawlNextWaypointDistance = 0.35f;
    public float crawlTurnSpeedDegPerSec = 360f;
    public bool tutorialLogic;
    public float tutorialSeekLightDelaySeconds = 1f;
    public float tutorialCrawlMoveSpeed = 3f;
    public float postKnockbackSeekLightDelaySeconds = 1f;
    public float firstShotKnockbackImpulse = 18f;
    public float firstShotKnockbackLinearDamping = 5f;
    public float firstShotKnockbackMaxSeconds = 0.5f;
    public float firstShotKnockbackStopSpeed = 0.08f;
    public SceneObject? standVisualRoot;
    public SceneObject? crawlVisualRoot;
    public string? deathIconVisualPrefab;
    public float deathIconRotationOffsetZ = 180f;
    public bool parentDeathIconToEnemy = true;
    public string[] woundBloodPrefabs = [];
    public float woundBloodSpawnWorldZ = -0.5f;
    public Vector3 woundBloodTextureBaseEuler = new(0f, 270f, 270f);
    public float woundBloodDirectionParentEulerZCorrectionDeg = 180f;
    public float woundBloodCrawlScaleMultiplier = 0.5f;

    private readonly List<Vector3> _crawlPath = new();
    private readonly List<Light2D> _lightCandidates = new();
    private readonly Path _comparePath = new();
    private bool _crawling;
    private bool _shadowFirstShotKnockbackActive;
    private Routine? _shadowFirstShotKnockbackCoroutine;
    private float _savedRigidBodyLinearDamping;
    private CrawlSubState _crawlSubState = CrawlSubState.WaitingToSeekLight;
    private float _lightTargetRefreshTimer;
    private float _litRecoverAccum;
    private bool _litRecoverySoundPlayedForCurrentWindow;
    private Color _savedBodyColor = Color.White;
    private bool _hadSavedBodyColor;
    private int _crawlWaypoint;
    private readonly CrawlerMeleeStrike _melee = new();
    private Seeker? _pathSeeker;
    private Light2D? _seekLightTarget;
    private Path? _pendingShadowCrawlPath;
    private float _tutorialSeekLightDelayRemaining;
    private Vector2 _lastFixedObservedPositionForCrawlAnim;
    private bool _hasLastFixedObservedPositionForCrawlAnim;
    private bool _crawlerMovedThisFixedStepForAnimation;
    private CrawlerEnemyAnimationController? _cachedCrawlMeleeAnimController;

    public bool ShouldDriveCrawlerAnimation => _crawling && IsRunning;

    public bool CrawlerMovedThisFixedStep => _crawlerMovedThisFixedStepForAnimation;

    public bool IsCrawling => _crawling;

    public CrawlSubState CurrentCrawlSubState => _crawlSubState;

    // The helper's phases carry the same values.
    public MeleeMovePhase CurrentMeleeMovePhase => (MeleeMovePhase)_melee.Current;

    public bool IsFirstShotKnockbackActive => _shadowFirstShotKnockbackActive;

    public Light2D? SeekLightTarget => _seekLightTarget.IsAlive() ? _seekLightTarget : null;

    private bool IsRunning => EnemyGameStarted && !EnemyGameOver && !IsDead;

    private float CrawlSpeed => tutorialLogic ? tutorialCrawlMoveSpeed : crawlMoveSpeed;

    /// <summary>
    /// "ShadowCrawler" on the enemy body, armed like the other armed enemies, standing as the body's disc and crawling
    /// as a grey disc with the crawl model; call after <see cref="EnemyTemplate.RegisterLdtkEntities"/>, whose
    /// registration this replaces.
    /// </summary>
    public static void RegisterLdtkEntities(LdtkImporter importer)
    {
        var sounds = EnemyVariantSetup.WeaponSounds.Load();
        importer.RegisterEntity(LdtkIdentifier, parent => EnemyVariantSetup.Arm(Build(parent), sounds));
    }

    /// <summary>The enemy body with this controller and both visual roots; call inside a wake batch.</summary>
    public static SceneObject Build(Transform? parent)
    {
        var root = EnemyTemplate.Build<ShadowCrawlerEnemyController>(parent, humanoidModel: false);
        EnemyAnimationSetup.AddFootstepsTo(root);
        root.Name = LdtkIdentifier;
        var enemy = root.GetComponent<ShadowCrawlerEnemyController>()!;
        enemy.standVisualRoot = root.Transform.Find("Visual")?.SceneObject;
        var crawl = new SceneObject("Crawl Visual", root.Transform);
        var body = crawl.AddComponent<Disc>();
        body.Radius = EnemyTemplate.BodyRadius * 0.85f;
        body.Color = enemy.crawlBodyColor with { A = 1f };
        CrawlerEnemyAnimationController.AddWithCharacter2Model(crawl, crawl.Transform);
        enemy.crawlVisualRoot = crawl;
        crawl.SetActive(false);
        EnemyDeathIconTemplates.RegisterIfMissing();
        enemy.deathIconVisualPrefab = EnemyDeathIconTemplates.VisualTemplateName;
        return root;
    }

    /// <summary>Refused while crawling: a noise must not take over the path request of the crawl.</summary>
    public override bool AlertToPosition(Vector2 alertWorldPosition) => !_crawling && base.AlertToPosition(alertWorldPosition);

    protected override bool ApplyDeathBodySpriteAppearance => false;

    // The base fields first, then the variant's flag.
    void ILdtkImportFields.OnLdtkImportFields(LdtkFields fields)
    {
        OnLdtkImportFields(fields);
        if (fields.TryGetBool(TutorialLogicLdtkField, out var tutorial))
        {
            tutorialLogic = tutorial;
        }
    }

    public override PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        var lit = EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(WorldPosition2D);
        if (!CanReceiveDamage)
        {
            return PlayerShotResolution.Ignored;
        }
        if (_crawling)
        {
            if (tutorialLogic && lit)
            {
                // The tutorial crawler cannot be finished under a lamp: it only looks for a light again.
                _crawlSubState = CrawlSubState.SeekingLight;
                _lightTargetRefreshTimer = 0f;
                _litRecoverAccum = 0f;
                if (_tutorialSeekLightDelayRemaining <= 0f)
                {
                    PickAndPathToBestLight();
                }
                PlayInvalidPlayerShotHitFeedback();
                return PlayerShotResolution.Blocked;
            }
            // A second shot while crawling kills, in light too for the normal variant.
            PlayShadowWoundBlood(impactPoint, shotDirection, true);
            LeaveCrawlForDeath();
            if (!lit)
            {
                PlayDeathBlood(impactPoint, shotDirection);
            }
            PlayValidPlayerShotHitFeedback();
            Die(shotDirection);
            return PlayerShotResolution.DamagedPassthrough;
        }
        if (TryReactToPlayerShotUnderLdtkLight(impactPoint, shotDirection, shooterWorldPosition))
        {
            return PlayerShotResolution.Blocked;
        }
        if (!lit)
        {
            PlayValidPlayerShotHitFeedback();
            PlayShadowWoundBlood(impactPoint, shotDirection, false);
            GameEventBus<GameEvent>.Dispatch(GameEvent.ShadowCrawlerWounded);
            EnterShadowCrawl(shotDirection);
            return PlayerShotResolution.DamagedStopping;
        }
        // Lit, but the light rule is off for this enemy.
        PlayShadowWoundBlood(impactPoint, shotDirection, false);
        PlayValidPlayerShotHitFeedback();
        Die(shotDirection);
        return PlayerShotResolution.DamagedPassthrough;
    }

    /// <summary>The point at <paramref name="standoffDist"/> from the light's centre on the way toward <paramref name="fromWorld"/>.</summary>
    public static Vector2 ComputeLightStandoffWorldPosition(Vector2 fromWorld, Vector2 lightCenter, float standoffDist)
    {
        var v = fromWorld - lightCenter;
        var length = v.Length();
        if (length < 0.0001f)
        {
            return lightCenter + new Vector2(standoffDist, 0f);
        }
        return lightCenter + v / length * standoffDist;
    }

    protected override bool TryReactToPlayerShotUnderLdtkLight(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        CancelActiveFirePipelineVisuals();
        return base.TryReactToPlayerShotUnderLdtkLight(impactPoint, shotDirection, shooterWorldPosition);
    }

    protected override bool AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() =>
        base.AllowEnemyAiToBreakFrozenAttackLockForLivePlayer() && !tutorialLogic;

    protected override void HandleLostPlayerAfterFire()
    {
        if (!tutorialLogic)
        {
            base.HandleLostPlayerAfterFire();
            return;
        }
        // The tutorial variant does not chase after firing.
        ClearAttackLockFreezeWorldTarget();
        SetState(EnemyState.Patrol);
    }

    protected override void Awake()
    {
        base.Awake();
        _pathSeeker = GetComponent<Seeker>();
        if (!crawlBodySpriteRenderer.IsAlive())
        {
            crawlBodySpriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
        if (_pathSeeker != null)
        {
            _pathSeeker.PathCompleted += OnShadowCrawlPathComplete;
        }
        if (Body is { } body)
        {
            _savedRigidBodyLinearDamping = body.LinearDamping;
        }
        ApplyVisualForState(false);
    }

    protected override void OnDestroy()
    {
        CancelShadowFirstShotKnockbackCoroutine(true);
        if (_pathSeeker != null)
        {
            _pathSeeker.PathCompleted -= OnShadowCrawlPathComplete;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!_crawling)
        {
            base.Update();
            return;
        }
        if (!IsRunning)
        {
            return;
        }
        if (CachedPlayerTransform == null)
        {
            TryCachePlayer();
        }
        if (_shadowFirstShotKnockbackActive)
        {
            return;
        }
        var dt = Time.DeltaTime;
        TickCrawlAi(dt);
        TickLitRecovery(dt);
    }

    protected override void FixedUpdate()
    {
        if (!_crawling)
        {
            base.FixedUpdate();
            // Standing still while the lit-shot counter winds up or a frozen lock aims.
            if (IsRunning && (CurrentEnemyState == EnemyState.LitShotCounterWindup
                || (CurrentEnemyState == EnemyState.AttackLock && AttackLockUsesFrozenWorldTarget)))
            {
                Halt();
            }
            return;
        }
        if (!IsRunning)
        {
            return;
        }
        var body = Body;
        _crawlerMovedThisFixedStepForAnimation = body.IsAlive() && _hasLastFixedObservedPositionForCrawlAnim
            && Vector2.DistanceSquared(body.Position, _lastFixedObservedPositionForCrawlAnim) > CrawlAnimMoveEpsilonSqr;
        if (!_shadowFirstShotKnockbackActive)
        {
            var dt = Time.DeltaTime;
            TickCrawlerMeleeMotionPhases(dt);
            TickCrawlMovement(dt);
        }
        _hasLastFixedObservedPositionForCrawlAnim = body.IsAlive();
        if (_hasLastFixedObservedPositionForCrawlAnim)
        {
            _lastFixedObservedPositionForCrawlAnim = body!.Position;
        }
    }

    protected override void OnEnemyGameStarted()
    {
        CancelShadowFirstShotKnockbackCoroutine(true);
        base.OnEnemyGameStarted();
        _crawling = false;
        _litRecoverAccum = 0f;
        _litRecoverySoundPlayedForCurrentWindow = false;
        _crawlerMovedThisFixedStepForAnimation = false;
        var body = Body;
        _hasLastFixedObservedPositionForCrawlAnim = body.IsAlive();
        if (_hasLastFixedObservedPositionForCrawlAnim)
        {
            _lastFixedObservedPositionForCrawlAnim = body!.Position;
        }
        ApplyVisualForState(false);
    }

    protected override void OnEnemyDiedDispatched()
    {
        if (crawlVisualRoot.IsAlive()
            && crawlVisualRoot.GetComponentInChildren<CrawlerEnemyAnimationController>(includeInactive: true) is { } crawlAnimation)
        {
            crawlAnimation.StopPlayback();
        }
        if (standVisualRoot.IsAlive())
        {
            standVisualRoot.SetActive(false);
        }
        if (crawlVisualRoot.IsAlive())
        {
            crawlVisualRoot.SetActive(false);
        }
        PlayDeathIcon();
        base.OnEnemyDiedDispatched();
    }

    private static bool IsLdtkPlacedLightForRecovery(Light2D? light) =>
        light.IsAlive() && (light.GetComponentInParent<LdtkLightCircleMaskSource>(includeInactive: true) != null
            || light.GetComponentInParent<LdtkLightDirectionImporter>(includeInactive: true) != null);

    private static bool IsUsableLevelLight(Light2D? light) =>
        light.IsAlive() && light.IsActiveAndEnabled && IsLdtkPlacedLightForRecovery(light);

    private static bool IsAtLightStandoffForRecovery(Light2D? light, Vector2 enemy, float standoff, float tolerance) =>
        IsUsableLevelLight(light) && MathF.Abs(Vector2.Distance(enemy, light!.Position2D) - standoff) <= tolerance;

    private static string? PickRandomNonNullPrefab(string[]? prefabs) => EnemyWoundBloodPiece.PickRandomNonNullPrefab(prefabs);

    private float Standoff => MathF.Max(lightCenterStandoffDistance, 0.01f);

    private void EnterShadowCrawl(Vector2 shotDirection)
    {
        CancelActiveFirePipelineVisuals();
        Halt();
        ClearAttackLockFreezeWorldTarget();
        SetState(EnemyState.StationaryAlert);

        _crawling = true;
        _tutorialSeekLightDelayRemaining = 0f;
        _lightTargetRefreshTimer = 0f;
        _litRecoverAccum = 0f;
        ClearCrawlPath();
        _pendingShadowCrawlPath = null;
        _pathSeeker?.CancelCurrentPathRequest();

        FaceIncomingShotSourceImmediate(shotDirection);
        ApplyVisualForState(true);

        _melee.Reset();
        _melee.ResetCooldown();
        _crawlSubState = CrawlSubState.WaitingToSeekLight;
        _tutorialSeekLightDelayRemaining = MathF.Max(tutorialLogic ? tutorialSeekLightDelaySeconds : postKnockbackSeekLightDelaySeconds, 0f);
        if (_tutorialSeekLightDelayRemaining <= 0f)
        {
            _lightTargetRefreshTimer = 0f;
            _crawlSubState = CrawlSubState.SeekingLight;
            PickAndPathToBestLight();
        }
        BeginShadowFirstShotKnockbackIfConfigured(shotDirection);
    }

    // The second shot ends the crawl; the death's own knockback takes the body over from the first one.
    private void LeaveCrawlForDeath()
    {
        CancelShadowFirstShotKnockbackCoroutine(false);
        _crawling = false;
        ClearCrawlPath();
        _pendingShadowCrawlPath = null;
        _pathSeeker?.CancelCurrentPathRequest();
        _litRecoverAccum = 0f;
    }

    private void ClearCrawlPath()
    {
        _crawlPath.Clear();
        _crawlWaypoint = 0;
        _seekLightTarget = null;
    }

    private void TickCrawlAi(float dt)
    {
        if (_crawlSubState == CrawlSubState.WaitingToSeekLight)
        {
            _tutorialSeekLightDelayRemaining -= dt;
            ZeroBodyVelocity();
            if (_tutorialSeekLightDelayRemaining > 0f)
            {
                return;
            }
            _tutorialSeekLightDelayRemaining = 0f;
            _crawlSubState = CrawlSubState.SeekingLight;
            _lightTargetRefreshTimer = 0f;
            PickAndPathToBestLight();
            return;
        }
        _lightTargetRefreshTimer += dt;
        if (_lightTargetRefreshTimer >= lightTargetRefreshInterval)
        {
            _lightTargetRefreshTimer = 0f;
            PickAndPathToBestLight();
        }
    }

    private void PickAndPathToBestLight()
    {
        var pathfinder = Pathfinder.Active;
        var body = Body;
        if (!pathfinder.IsAlive() || !body.IsAlive() || !_pathSeeker.IsAlive())
        {
            return;
        }
        var start = body.Position;
        var start3 = start.ToVector3(0f);
        _lightCandidates.Clear();
        foreach (var light in Lighting2D.Lights)
        {
            if (IsUsableLevelLight(light))
            {
                _lightCandidates.Add(light);
            }
        }
        if (_lightCandidates.Count == 0)
        {
            return;
        }
        _lightCandidates.Sort((a, b) =>
            Vector3.DistanceSquared(start3, a.Transform.Position).CompareTo(Vector3.DistanceSquared(start3, b.Transform.Position)));

        Light2D? best = null;
        var bestLength = float.PositiveInfinity;
        var compared = Math.Min(Math.Max(maxLightsForPathCompare, 1), _lightCandidates.Count);
        for (var i = 0; i < compared; i++)
        {
            var light = _lightCandidates[i];
            var target = ComputeLightStandoffWorldTarget(start, light);
            pathfinder.ComputePath(start3, target.ToVector3(0f), _comparePath);
            if (_comparePath.Error || _comparePath.Points.Count == 0)
            {
                continue;
            }
            // Strictly shorter: a tie keeps the nearer light.
            if (_comparePath.TotalLength < bestLength)
            {
                bestLength = _comparePath.TotalLength;
                best = light;
            }
        }
        _seekLightTarget = best ?? _lightCandidates[0];
        _lightCandidates.Clear();
        RequestCrawlPathTo(ComputeLightStandoffWorldTarget(body.Position, _seekLightTarget));
    }

    private Vector2 ComputeLightStandoffWorldTarget(Vector2 fromWorld, Light2D? light) =>
        light.IsAlive() ? ComputeLightStandoffWorldPosition(fromWorld, light.Position2D, Standoff) : fromWorld;

    private void RequestCrawlPathTo(Vector2 worldTarget)
    {
        var body = Body;
        if (!_pathSeeker.IsAlive() || !body.IsAlive() || !Pathfinder.Active.IsAlive())
        {
            return;
        }
        _pathSeeker.CancelCurrentPathRequest();
        _pendingShadowCrawlPath = _pathSeeker.StartPath(body.Position.ToVector3(0f), worldTarget.ToVector3(0f));
    }

    private void OnShadowCrawlPathComplete(Path p)
    {
        if (!_crawling || p != _pendingShadowCrawlPath || _crawlSubState == CrawlSubState.WaitingToSeekLight
            || p.Error || !p.IsStartToEnd)
        {
            return;
        }
        _pendingShadowCrawlPath = null;
        if (p.Points.Count > 0)
        {
            _crawlPath.Clear();
            _crawlPath.AddRange(p.Points);
            _crawlWaypoint = 0;
        }
    }

    private void TickCrawlMovement(float dt)
    {
        if (_crawlSubState == CrawlSubState.WaitingToSeekLight || _melee.Current != CrawlerMeleeStrike.Phase.Idle)
        {
            ZeroBodyVelocity();
            return;
        }
        var body = Body;
        if (_crawlPath.Count == 0 || !body.IsAlive())
        {
            return;
        }
        if (_crawlWaypoint >= _crawlPath.Count)
        {
            ZeroBodyVelocity();
            return;
        }
        var position = body.Position;
        var waypoint = _crawlPath[_crawlWaypoint].XY();
        while (Vector2.Distance(waypoint, position) < crawlNextWaypointDistance)
        {
            _crawlWaypoint++;
            if (_crawlWaypoint >= _crawlPath.Count)
            {
                ZeroBodyVelocity();
                return;
            }
            waypoint = _crawlPath[_crawlWaypoint].XY();
        }
        var offset = waypoint - position;
        var length = offset.Length();
        var direction = length > 0.0001f ? offset / length : Vector2.Zero;
        TurnCrawlTowards(direction, dt);
        body.MovePosition(position + direction * MathF.Min(CrawlSpeed * dt, length));
    }

    private void TurnCrawlTowards(Vector2 worldDir, float dt) => TurnTowards(worldDir, dt, crawlTurnSpeedDegPerSec);

    private void TickLitRecovery(float dt)
    {
        if (EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(WorldPosition2D) && IsAtLightStandoffForRecovery())
        {
            if (!_litRecoverySoundPlayedForCurrentWindow)
            {
                _litRecoverySoundPlayedForCurrentWindow = true;
                PlayLitRecoverySound();
                PlayInvalidHitVisualOnce();
            }
            _litRecoverAccum += dt;
            if (_litRecoverAccum >= litRecoverSeconds)
            {
                ExitShadowCrawlRecovered();
            }
            return;
        }
        _litRecoverAccum = 0f;
        _litRecoverySoundPlayedForCurrentWindow = false;
    }

    private bool IsAtLightStandoffForRecovery()
    {
        var position = WorldPosition2D;
        var standoff = Standoff;
        var tolerance = MathF.Max(lightStandoffArriveTolerance, 0.01f);
        // The sought light is met a little early: the crawl stops within a waypoint's reach of the standoff point.
        if (IsAtLightStandoffForRecovery(_seekLightTarget, position, standoff, MathF.Max(tolerance, crawlNextWaypointDistance + 0.02f)))
        {
            return true;
        }
        foreach (var light in Lighting2D.Lights)
        {
            if (IsAtLightStandoffForRecovery(light, position, standoff, tolerance))
            {
                return true;
            }
        }
        return false;
    }

    private void PlayLitRecoverySound()
    {
        if (litRecoveryClip != null)
        {
            GameplayGunshotAudio.Play(litRecoveryClip, litRecoveryVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
    }

    // The invalid-hit flash without its sound: the recovery window has a sound of its own.
    private void PlayInvalidHitVisualOnce()
    {
        var clip = playerShotHitInvalidClip;
        playerShotHitInvalidClip = null;
        try
        {
            PlayInvalidPlayerShotHitFeedback();
        }
        finally
        {
            playerShotHitInvalidClip = clip;
        }
    }

    private void ExitShadowCrawlRecovered()
    {
        CancelShadowFirstShotKnockbackCoroutine(true);
        _crawling = false;
        _litRecoverAccum = 0f;
        _litRecoverySoundPlayedForCurrentWindow = false;
        ClearCrawlPath();
        _pendingShadowCrawlPath = null;
        _pathSeeker?.CancelCurrentPathRequest();
        ApplyVisualForState(false);
        Halt();
        if (!TryReengageLivePlayerIfDetectable())
        {
            ReenterPatrolState();
        }
    }

    private void TickCrawlerMeleeMotionPhases(float dt)
    {
        if (_melee.Current == CrawlerMeleeStrike.Phase.Windup && CachedPlayerTransform is { } player && Body is { } body
            && body.IsAlive())
        {
            TurnCrawlTowards(player.Position.XY() - body.Position, dt);
        }
        _melee.Tick(this, CrawlerMeleeStrike.CanSensePlayerWithin(this, crawlAlertRadius), MeleeSettings, CrawlMeleeAnimation());
    }

    private CrawlerMeleeStrike.Settings MeleeSettings => new(meleeRange, meleeWindupSeconds, meleePostAttackPauseSeconds,
        meleeCooldownSeconds, meleeKnockbackImpulse, meleeAttackClip, meleeAttackVolumeScale);

    private CrawlerEnemyAnimationController? CrawlMeleeAnimation()
    {
        if (!_cachedCrawlMeleeAnimController.IsAlive() && crawlVisualRoot.IsAlive() && crawlVisualRoot.ActiveInHierarchy)
        {
            _cachedCrawlMeleeAnimController = crawlVisualRoot.GetComponentInChildren<CrawlerEnemyAnimationController>(includeInactive: true);
        }
        return _cachedCrawlMeleeAnimController;
    }

    private void BeginShadowFirstShotKnockbackIfConfigured(Vector2 shotDirection)
    {
        CancelShadowFirstShotKnockbackCoroutine(false);
        var body = Body;
        if (!body.IsAlive() || firstShotKnockbackImpulse <= 1e-4f || firstShotKnockbackMaxSeconds <= 0f)
        {
            return;
        }
        var direction = shotDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(shotDirection) : Vector2.UnitX;
        _shadowFirstShotKnockbackActive = true;
        body.Simulated = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.LinearDamping = firstShotKnockbackLinearDamping;
        body.AngularDamping = MathF.Max(body.AngularDamping, firstShotKnockbackLinearDamping);
        body.FreezeRotation = true;
        body.LinearVelocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.AddForce(direction * firstShotKnockbackImpulse, ForceMode2D.Impulse);
        var routine = StartRoutine(ShadowFirstShotKnockbackRoutine());
        _shadowFirstShotKnockbackCoroutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator ShadowFirstShotKnockbackRoutine()
    {
        var elapsed = 0f;
        var settled = 0f;
        var requiredSettle = 2f * Time.FixedDeltaTime;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            var step = Time.FixedDeltaTime;
            elapsed += step;
            if (Body is not { } body || !body.IsAlive())
            {
                break;
            }
            if (body.LinearVelocity.Length() <= firstShotKnockbackStopSpeed)
            {
                settled += step;
                if (settled >= requiredSettle)
                {
                    break;
                }
            }
            else
            {
                settled = 0f;
            }
            if (elapsed >= firstShotKnockbackMaxSeconds)
            {
                break;
            }
        }
        _shadowFirstShotKnockbackCoroutine = null;
        EndFirstShotKnockback();
    }

    private void CancelShadowFirstShotKnockbackCoroutine(bool restoreRigidbodyState)
    {
        StopRoutine(_shadowFirstShotKnockbackCoroutine);
        _shadowFirstShotKnockbackCoroutine = null;
        if (restoreRigidbodyState && _shadowFirstShotKnockbackActive)
        {
            EndFirstShotKnockback();
        }
        _shadowFirstShotKnockbackActive = false;
    }

    private void EndFirstShotKnockback()
    {
        if (Body is { } body && body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = RigidbodyType2D.Kinematic;
            body.LinearDamping = _savedRigidBodyLinearDamping;
        }
        _shadowFirstShotKnockbackActive = false;
    }

    private void ZeroBodyVelocity()
    {
        if (Body is { } body && body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
        }
    }

    private void ApplyVisualForState(bool crawling)
    {
        _cachedCrawlMeleeAnimController = null;
        if (standVisualRoot.IsAlive())
        {
            standVisualRoot.SetActive(!crawling);
        }
        if (crawlVisualRoot.IsAlive())
        {
            crawlVisualRoot.SetActive(crawling);
        }
        if (crawling)
        {
            ApplyCrawlVisual();
        }
        else
        {
            RestoreNormalVisual();
        }
    }

    private void ApplyCrawlVisual()
    {
        if (!crawlBodySpriteRenderer.IsAlive())
        {
            return;
        }
        if (!_hadSavedBodyColor)
        {
            _savedBodyColor = crawlBodySpriteRenderer.Color;
            _hadSavedBodyColor = true;
        }
        crawlBodySpriteRenderer.Color = crawlBodyColor with { A = 1f };
    }

    private void RestoreNormalVisual()
    {
        if (_hadSavedBodyColor && crawlBodySpriteRenderer.IsAlive())
        {
            crawlBodySpriteRenderer.Color = _savedBodyColor with { A = 1f };
        }
    }

    private void PlayShadowWoundBlood(Vector2 impactPoint, Vector2 shotDirection, bool useCrawlScale)
    {
        var template = PickRandomNonNullPrefab(woundBloodPrefabs);
        if (template == null)
        {
            return;
        }
        EnemyWoundBloodPiece.Spawn(template, WoundBloodHolderName, impactPoint, shotDirection, woundBloodSpawnWorldZ,
            woundBloodDirectionParentEulerZCorrectionDeg, woundBloodTextureBaseEuler, useCrawlScale ? woundBloodCrawlScaleMultiplier : 1f);
    }

    private void PlayDeathIcon() =>
        EnemyDeathIconVisual.SpawnFor(this, deathIconVisualPrefab, parentDeathIconToEnemy, deathIconRotationOffsetZ);
}
