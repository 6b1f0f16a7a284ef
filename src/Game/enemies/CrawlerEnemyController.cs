/*
 * Joins two loops around the base enemy's path movement. Update decides through TickChase whether
 * to start, retarget or drop the chase, while FixedUpdate advances the strike held in
 * CrawlerMeleeStrike and measures real movement for the animation. The two meet in the melee
 * phase: any phase but Idle stops path following, and TickChase cancels a wind-up when the crawler
 * is no longer alerted. Dying hides the model, shows the icon and then announces the death.
 */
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
    /// <summary>
    /// A squared distance, so movement counts from about 0.0001 units per fixed step.
    /// </summary>
    private const float MoveEpsilonSqr = 1e-8f;

    // Half the player's speed; the crawler moves at the base path speeds, so nothing reads it.
    public float crawlChaseSpeed = DefaultCrawlChaseSpeed;
    public float crawlAlertRadius = 5f;
    /// <summary>
    /// Once the player has been noticed, the chase goes on without sight until OnEnemyGameStarted
    /// clears the lock.
    /// </summary>
    public bool persistentChaseAfterSpot;
    /// <summary>
    /// While the gun is locked the crawler refuses alerts and wind-ups; once unlocked it chases
    /// without needing to see the player.
    /// </summary>
    public bool deferChaseUntilTutorialGunUnlock;
    /// <summary>
    /// Measured between the edges of the two body circles when both exist. Centres 1.4 apart with
    /// radii 0.5 and 0.4 leave a gap of 0.5, which is within 0.6.
    /// </summary>
    public float meleeRange = 0.6f;
    public float meleeWindupSeconds = 0.15f;
    public float meleePostAttackPauseSeconds = 1f;
    /// <summary>
    /// Counted from the strike together with the pause, and the longer one wins. With a pause of 1
    /// and a cooldown of 3 the crawler moves again after one second but winds up again only after
    /// three.
    /// </summary>
    public float meleeCooldownSeconds = 1f;
    public float meleeKnockbackImpulse = 13f;
    public AudioClip? meleeAttackClip;
    public float meleeAttackVolumeScale = 0.9f;
    public CrawlerEnemyAnimationController? crawlerAnimation;
    public Renderer[] hideRenderersOnDeath = [];
    public string? deathIconVisualPrefab;

    private readonly CrawlerMeleeStrike _melee = new();
    private bool _persistentChaseLockedIn;
    private Vector2 _lastFixedObservedPosition;
    private bool _movedThisFixedStep;
    private bool _hasLastFixedObservedPosition;

    public bool ShouldDriveCrawlerAnimation => EnemyGameStarted && !EnemyGameOver && !IsDead && !IsStunned;

    public bool CrawlerMovedThisFixedStep => _movedThisFixedStep;

    // The helper's phases carry the same values.
    public MeleeMovePhase CurrentMeleeMovePhase => (MeleeMovePhase)_melee.Current;

    public bool PersistentChaseLockedIn => _persistentChaseLockedIn;

    public override bool AlertToPosition(Vector2 alertWorldPosition)
    {
        // Covers every alert that comes through here, including the one from a blocked shot: a
        // held-back crawler turns to the shooter but does not set off.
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
            // Drops a wind-up or pause so path following can resume; the strike cooldown is kept.
            _melee.Reset();
            AlertToPosition(shooterWorldPosition);
            PlayInvalidPlayerShotHitFeedback();
            return PlayerShotResolution.Blocked;
        }
        PlayValidPlayerShotHitFeedback();
        PlayDeathBlood(impactPoint, shotDirection);
        Die(shotDirection);
        return PlayerShotResolution.DamagedPassthrough;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!crawlerAnimation.IsAlive())
        {
            crawlerAnimation = GetComponent<CrawlerEnemyAnimationController>();
        }
        // Only fills an empty list, so renderers chosen by hand are respected.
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
        // Compares with the position stored at the end of the previous fixed step, so it catches
        // what physics did in between. It stays false until a position has been stored.
        _movedThisFixedStep = body.IsAlive() && _hasLastFixedObservedPosition
            && Vector2.DistanceSquared(body.Position, _lastFixedObservedPosition) > MoveEpsilonSqr;
        // Runs before the base step so that path following already sees a phase that changed in
        // this step.
        TickCrawlerMeleeMotionPhases();
        base.FixedUpdate();
        if (body.IsAlive())
        {
            _lastFixedObservedPosition = body.Position;
            _hasLastFixedObservedPosition = true;
        }
    }

    /// <summary>
    /// The crawler stands still during both the wind-up and the pause after a strike.
    /// </summary>
    protected override bool ShouldFollowPathThisFrame() =>
        base.ShouldFollowPathThisFrame() && _melee.Current == CrawlerMeleeStrike.Phase.Idle;

    protected override bool ShouldAlertedLooseArrivalBecomeInvestigate() => false;

    // The crawler never locks on to fire: the chase logic decides everything.
    protected override bool TrySpotPlayerForAttack() => false;

    protected override void OnEnemyGameStarted()
    {
        base.OnEnemyGameStarted();
        _melee.Reset();
        // Reset leaves the cooldown alone, so a fresh start has to clear it separately.
        _melee.ResetCooldown();
        _persistentChaseLockedIn = false;
        _movedThisFixedStep = false;
        var body = Body;
        // Storing the start position now keeps the placement of the crawler from counting as
        // movement in the first fixed step.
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
        // The icon comes after the renderers are hidden, and the list was filled beforehand, so
        // the icon itself stays visible.
        PlayDeathIcon();
        base.OnEnemyDiedDispatched();
        GameEventBus<GameEvent>.Dispatch(GameEvent.CrawlerEnemyDied);
    }

    protected override bool CanDetectPlayer() => CrawlerMeleeStrike.CanSensePlayerWithin(this, crawlAlertRadius);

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
            // Any state other than Alerted ends a wind-up, so a crawler that gave up the chase
            // cannot still strike. Stun returns earlier because the fixed step resets the melee
            // for it.
            if (_melee.Current == CrawlerMeleeStrike.Phase.Windup)
            {
                _melee.Reset();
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
        // In the tutorial case the gun unlock replaces sight altogether; seeing the player before
        // it starts nothing.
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
                // Retargeted each frame so the path follows a moving player; the flag keeps the
                // locked-in branch below from doing it twice.
                UpdateAlertChaseTarget(playerPosition);
                targetMoved = true;
            }
        }
        else if (state == EnemyState.Alerted && !_persistentChaseLockedIn)
        {
            // Without sight or a lock an alert ends here, whatever raised it.
            SetState(EnemyState.Patrol);
        }
        // A locked-in chase follows the player's current position even without sight of it.
        if (_persistentChaseLockedIn && !seen && !targetMoved && CurrentEnemyState == EnemyState.Alerted)
        {
            UpdateAlertChaseTarget(playerPosition);
        }
        if (_melee.Current == CrawlerMeleeStrike.Phase.Windup && Body is { } body && body.IsAlive())
        {
            // Path following is off during the wind-up, so the crawler is turned by hand to keep
            // facing the player it is about to strike.
            FaceDirectionImmediate(playerPosition - body.Position);
        }
    }

    private void TickCrawlerMeleeMotionPhases()
    {
        if (!IsRunning || IsStunned)
        {
            // Repeated on each stopped or stunned step, so a wind-up cut short by a stun has to
            // start over.
            _melee.Reset();
            return;
        }
        // The tutorial hold only blocks new wind-ups; a phase already running still plays out.
        _melee.Tick(this, !IsHeldBackByTutorialGun, MeleeSettings, crawlerAnimation);
    }

    /// <summary>
    /// Built anew for each tick, so changed fields take effect at once, except that a running phase
    /// keeps the end time it was given.
    /// </summary>
    private CrawlerMeleeStrike.Settings MeleeSettings => new(meleeRange, meleeWindupSeconds, meleePostAttackPauseSeconds,
        meleeCooldownSeconds, meleeKnockbackImpulse, meleeAttackClip, meleeAttackVolumeScale);

    private void PlayDeathIcon() => EnemyDeathIconVisual.SpawnFor(this, deathIconVisualPrefab, asChild: true, 180f);
}
