using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Pathfinding;
using static ShadowCrawlerEnemyController;

/// <summary>
/// The crawl after the first dark shot: the throw-back, the wait and the seeking of a light every frame, the melee and
/// the steps along the path every fixed step, and the end of it, healed at a light's edge or shot dead.
/// </summary>
internal sealed class ShadowCrawl
{
    private readonly ShadowCrawlerEnemyController _owner;
    private readonly ShadowCrawlerLook _look;
    private readonly CrawlerMeleeStrike _melee = new();
    private readonly ShadowCrawlSeekSchedule _schedule = new();
    private readonly ShadowCrawlStepMotion _stepMotion = new();
    private readonly ShadowCrawlPathFollower _path;
    private readonly ShadowCrawlLightSeeker _lightSeeker;
    private readonly ShadowCrawlLitRecovery _litRecovery;
    private readonly ShadowCrawlKnockback _knockback;

    public ShadowCrawl(ShadowCrawlerEnemyController owner, ShadowCrawlerLook look)
    {
        _owner = owner;
        _look = look;
        _path = new ShadowCrawlPathFollower(owner);
        _lightSeeker = new ShadowCrawlLightSeeker(owner, _path);
        _litRecovery = new ShadowCrawlLitRecovery(owner);
        _knockback = new ShadowCrawlKnockback(owner);
    }

    public bool IsCrawling { get; private set; }

    public bool MovedThisFixedStep => _stepMotion.MovedThisStep;

    public CrawlSubState SubState => _schedule.SubState;

    public CrawlerMeleeStrike.Phase MeleePhase => _melee.Current;

    public bool IsKnockbackActive => _knockback.IsActive;

    public Light2D? LightTarget => _lightSeeker.Target;

    private CrawlerMeleeStrike.Settings MeleeSettings => new(_owner.meleeRange, _owner.meleeWindupSeconds,
        _owner.meleePostAttackPauseSeconds, _owner.meleeCooldownSeconds, _owner.meleeKnockbackImpulse, _owner.meleeAttackClip,
        _owner.meleeAttackVolumeScale);

    private Vector2? BodyPosition => _owner.Body is { } body && body.IsAlive() ? body.Position : null;

    /// <summary>Keeps the body's damping for the end of each throw-back, and follows the paths the seeker completes.</summary>
    public void Attach(Seeker? seeker)
    {
        if (_owner.Body is { } body)
        {
            _knockback.RememberRestingDamping(body);
        }
        _lightSeeker.Attach(seeker);
    }

    public void Detach()
    {
        StopKnockback();
        _lightSeeker.Detach();
    }

    /// <summary>Ends a throw-back under way and hands the body back kinematic and still.</summary>
    public void StopKnockback() => _knockback.Cancel(restoreBody: true);

    /// <summary>Standing again for a new run, with no movement remembered from the last one.</summary>
    public void ResetForRun()
    {
        IsCrawling = false;
        _litRecovery.Reset();
        _stepMotion.Reset(BodyPosition);
    }

    /// <summary>Drops to the crawl, faces the shooter and is thrown back along the shot; the enemy's state is the caller's.</summary>
    public void Enter(Vector2 shotDirection)
    {
        IsCrawling = true;
        _litRecovery.RestartTime();
        _lightSeeker.Stop();

        _owner.FaceIncomingShotSourceImmediate(shotDirection);
        _look.Show(crawling: true);

        _melee.Reset();
        _melee.ResetCooldown();
        var delay = _owner.tutorialLogic ? _owner.tutorialSeekLightDelaySeconds : _owner.postKnockbackSeekLightDelaySeconds;
        if (_schedule.Begin(delay))
        {
            _lightSeeker.PickAndPathToBestLight();
        }
        _knockback.Begin(shotDirection);
    }

    /// <summary>A shot under a lamp that the tutorial crawler survives: it only looks for a light again.</summary>
    public void SeekLightAgain()
    {
        var pickNow = _schedule.SeekAgain();
        _litRecovery.RestartTime();
        if (pickNow)
        {
            _lightSeeker.PickAndPathToBestLight();
        }
    }

    // The second shot ends the crawl; the death's own knockback takes the body over from the first one.
    public void LeaveForDeath()
    {
        _knockback.Cancel(restoreBody: false);
        IsCrawling = false;
        _lightSeeker.Stop();
        _litRecovery.RestartTime();
    }

    /// <summary>The frame's light seeking and healing; nothing while the throw-back lasts.</summary>
    public void Update(float dt)
    {
        if (_knockback.IsActive)
        {
            return;
        }
        if (_schedule.IsWaiting)
        {
            _owner.ZeroBodyVelocity();
        }
        if (_schedule.Tick(dt, _owner.lightTargetRefreshInterval))
        {
            _lightSeeker.PickAndPathToBestLight();
        }
        var position = _owner.WorldPosition2D;
        var litAtStandoff = EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(position)
            && _lightSeeker.IsAtLightStandoff(position);
        if (_litRecovery.Tick(dt, litAtStandoff))
        {
            GetUp();
        }
    }

    /// <summary>The fixed step's melee and crawl along the path, and whether the body moved over it.</summary>
    public void FixedStep(float dt)
    {
        _stepMotion.Measure(BodyPosition);
        if (!_knockback.IsActive)
        {
            TickMelee(dt);
            TickMovement(dt);
        }
        _stepMotion.Record(BodyPosition);
    }

    private void GetUp()
    {
        StopKnockback();
        IsCrawling = false;
        _litRecovery.Reset();
        _lightSeeker.Stop();
        _look.Show(crawling: false);
        _owner.Halt();
        if (!_owner.TryReengageLivePlayerIfDetectable())
        {
            _owner.ReenterPatrolState();
        }
    }

    private void TickMelee(float dt)
    {
        if (_melee.Current == CrawlerMeleeStrike.Phase.Windup && _owner.CachedPlayerTransform is { } player
            && _owner.Body is { } body && body.IsAlive())
        {
            _owner.TurnCrawlTowards(player.Position.XY() - body.Position, dt);
        }
        _melee.Tick(_owner, CrawlerMeleeStrike.CanSensePlayerWithin(_owner, _owner.crawlAlertRadius), MeleeSettings, _look.CrawlAnimation);
    }

    private void TickMovement(float dt)
    {
        if (_schedule.IsWaiting || _melee.Current != CrawlerMeleeStrike.Phase.Idle)
        {
            _owner.ZeroBodyVelocity();
            return;
        }
        _path.Step(dt);
    }
}
