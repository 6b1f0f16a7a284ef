using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;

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

    private readonly ShadowCrawlerLook _look;
    private readonly ShadowCrawl _crawl;

    // The parts read the tuning fields through the component, so they are built with it.
    public ShadowCrawlerEnemyController()
    {
        _look = new ShadowCrawlerLook(this);
        _crawl = new ShadowCrawl(this, _look);
    }

    public bool ShouldDriveCrawlerAnimation => _crawl.IsCrawling && IsRunning;

    public bool CrawlerMovedThisFixedStep => _crawl.MovedThisFixedStep;

    public bool IsCrawling => _crawl.IsCrawling;

    public CrawlSubState CurrentCrawlSubState => _crawl.SubState;

    // The helper's phases carry the same values.
    public MeleeMovePhase CurrentMeleeMovePhase => (MeleeMovePhase)_crawl.MeleePhase;

    public bool IsFirstShotKnockbackActive => _crawl.IsKnockbackActive;

    public Light2D? SeekLightTarget => _crawl.LightTarget;

    internal float CrawlSpeed => tutorialLogic ? tutorialCrawlMoveSpeed : crawlMoveSpeed;

    private bool IsRunning => EnemyGameStarted && !EnemyGameOver && !IsDead;

    /// <summary>Refused while crawling: a noise must not take over the path request of the crawl.</summary>
    public override bool AlertToPosition(Vector2 alertWorldPosition) => !_crawl.IsCrawling && base.AlertToPosition(alertWorldPosition);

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
        if (_crawl.IsCrawling)
        {
            if (tutorialLogic && lit)
            {
                // The tutorial crawler cannot be finished under a lamp.
                _crawl.SeekLightAgain();
                PlayInvalidPlayerShotHitFeedback();
                return PlayerShotResolution.Blocked;
            }
            // A second shot while crawling kills, in light too for the normal variant.
            PlayShadowWoundBlood(impactPoint, shotDirection, true);
            _crawl.LeaveForDeath();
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
        _crawl.Attach(GetComponent<Seeker>());
        _look.Show(crawling: false);
    }

    protected override void OnDestroy()
    {
        _crawl.Detach();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!_crawl.IsCrawling)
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
        _crawl.Update(Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!_crawl.IsCrawling)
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
        if (IsRunning)
        {
            _crawl.FixedStep(Time.DeltaTime);
        }
    }

    protected override void OnEnemyGameStarted()
    {
        _crawl.StopKnockback();
        base.OnEnemyGameStarted();
        _crawl.ResetForRun();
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

    // The enemy stops firing and stands alert while the crawl takes over its body.
    private void EnterShadowCrawl(Vector2 shotDirection)
    {
        CancelActiveFirePipelineVisuals();
        Halt();
        ClearAttackLockFreezeWorldTarget();
        SetState(EnemyState.StationaryAlert);
        _crawl.Enter(shotDirection);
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
