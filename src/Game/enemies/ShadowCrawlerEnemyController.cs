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

    private readonly CrawlerMeleeStrike _melee = new();
    private readonly ShadowCrawlSeekSchedule _schedule = new();
    private readonly ShadowCrawlStepMotion _stepMotion = new();
    private readonly ShadowCrawlPathFollower _path;
    private readonly ShadowCrawlLightSeeker _lightSeeker;
    private readonly ShadowCrawlLitRecovery _litRecovery;
    private readonly ShadowCrawlKnockback _knockback;
    private readonly ShadowCrawlerLook _look;
    private bool _crawling;

    // The parts read the tuning fields through the component, so they are built with it.
    public ShadowCrawlerEnemyController()
    {
        _path = new ShadowCrawlPathFollower(this);
        _lightSeeker = new ShadowCrawlLightSeeker(this, _path);
        _litRecovery = new ShadowCrawlLitRecovery(this);
        _knockback = new ShadowCrawlKnockback(this);
        _look = new ShadowCrawlerLook(this);
    }

    public bool ShouldDriveCrawlerAnimation => _crawling && IsRunning;

    public bool CrawlerMovedThisFixedStep => _stepMotion.MovedThisStep;

    public bool IsCrawling => _crawling;

    public CrawlSubState CurrentCrawlSubState => _schedule.SubState;

    // The helper's phases carry the same values.
    public MeleeMovePhase CurrentMeleeMovePhase => (MeleeMovePhase)_melee.Current;

    public bool IsFirstShotKnockbackActive => _knockback.IsActive;

    public Light2D? SeekLightTarget => _lightSeeker.Target;

    internal float CrawlSpeed => tutorialLogic ? tutorialCrawlMoveSpeed : crawlMoveSpeed;

    private bool IsRunning => EnemyGameStarted && !EnemyGameOver && !IsDead;

    private Vector2? BodyPosition => Body is { } body && body.IsAlive() ? body.Position : null;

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
                var pickNow = _schedule.SeekAgain();
                _litRecovery.RestartTime();
                if (pickNow)
                {
                    _lightSeeker.PickAndPathToBestLight();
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
        if (!crawlBodySpriteRenderer.IsAlive())
        {
            crawlBodySpriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
        _lightSeeker.Attach(GetComponent<Seeker>());
        if (Body is { } body)
        {
            _knockback.RememberRestingDamping(body);
        }
        _look.Show(crawling: false);
    }

    protected override void OnDestroy()
    {
        _knockback.Cancel(restoreBody: true);
        _lightSeeker.Detach();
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
        if (_knockback.IsActive)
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
        _stepMotion.Measure(BodyPosition);
        if (!_knockback.IsActive)
        {
            var dt = Time.DeltaTime;
            TickCrawlerMeleeMotionPhases(dt);
            TickCrawlMovement(dt);
        }
        _stepMotion.Record(BodyPosition);
    }

    protected override void OnEnemyGameStarted()
    {
        _knockback.Cancel(restoreBody: true);
        base.OnEnemyGameStarted();
        _crawling = false;
        _litRecovery.Reset();
        _stepMotion.Reset(BodyPosition);
        _look.Show(crawling: false);
    }

    protected override void OnEnemyDiedDispatched()
    {
        _look.HideForDeath();
        PlayDeathIcon();
        base.OnEnemyDiedDispatched();
    }

    internal void TurnCrawlTowards(Vector2 worldDir, float dt) => TurnTowards(worldDir, dt, crawlTurnSpeedDegPerSec);

    internal void ZeroBodyVelocity()
    {
        if (Body is { } body && body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
        }
    }

    private void EnterShadowCrawl(Vector2 shotDirection)
    {
        CancelActiveFirePipelineVisuals();
        Halt();
        ClearAttackLockFreezeWorldTarget();
        SetState(EnemyState.StationaryAlert);

        _crawling = true;
        _litRecovery.RestartTime();
        _lightSeeker.Stop();

        FaceIncomingShotSourceImmediate(shotDirection);
        _look.Show(crawling: true);

        _melee.Reset();
        _melee.ResetCooldown();
        if (_schedule.Begin(tutorialLogic ? tutorialSeekLightDelaySeconds : postKnockbackSeekLightDelaySeconds))
        {
            _lightSeeker.PickAndPathToBestLight();
        }
        _knockback.Begin(shotDirection);
    }

    // The second shot ends the crawl; the death's own knockback takes the body over from the first one.
    private void LeaveCrawlForDeath()
    {
        _knockback.Cancel(restoreBody: false);
        _crawling = false;
        _lightSeeker.Stop();
        _litRecovery.RestartTime();
    }

    private void ExitShadowCrawlRecovered()
    {
        _knockback.Cancel(restoreBody: true);
        _crawling = false;
        _litRecovery.Reset();
        _lightSeeker.Stop();
        _look.Show(crawling: false);
        Halt();
        if (!TryReengageLivePlayerIfDetectable())
        {
            ReenterPatrolState();
        }
    }

    private void TickCrawlAi(float dt)
    {
        if (_schedule.IsWaiting)
        {
            ZeroBodyVelocity();
        }
        if (_schedule.Tick(dt, lightTargetRefreshInterval))
        {
            _lightSeeker.PickAndPathToBestLight();
        }
    }

    private void TickLitRecovery(float dt)
    {
        var litAtStandoff = EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(WorldPosition2D)
            && _lightSeeker.IsAtLightStandoff(WorldPosition2D);
        if (_litRecovery.Tick(dt, litAtStandoff))
        {
            ExitShadowCrawlRecovered();
        }
    }

    private void TickCrawlerMeleeMotionPhases(float dt)
    {
        if (_melee.Current == CrawlerMeleeStrike.Phase.Windup && CachedPlayerTransform is { } player && Body is { } body
            && body.IsAlive())
        {
            TurnCrawlTowards(player.Position.XY() - body.Position, dt);
        }
        _melee.Tick(this, CrawlerMeleeStrike.CanSensePlayerWithin(this, crawlAlertRadius), MeleeSettings, _look.CrawlAnimation);
    }

    private CrawlerMeleeStrike.Settings MeleeSettings => new(meleeRange, meleeWindupSeconds, meleePostAttackPauseSeconds,
        meleeCooldownSeconds, meleeKnockbackImpulse, meleeAttackClip, meleeAttackVolumeScale);

    private void TickCrawlMovement(float dt)
    {
        if (_schedule.IsWaiting || _melee.Current != CrawlerMeleeStrike.Phase.Idle)
        {
            ZeroBodyVelocity();
            return;
        }
        _path.Step(dt);
    }

    private void PlayShadowWoundBlood(Vector2 impactPoint, Vector2 shotDirection, bool useCrawlScale)
    {
        var template = EnemyWoundBloodPiece.PickRandomNonNullPrefab(woundBloodPrefabs);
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
