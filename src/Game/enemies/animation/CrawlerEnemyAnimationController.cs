using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// The crawl model's small graph: a crawl loop that runs only while the body moved in the latest fixed step, and a
/// crawl-attack one-shot that takes the whole pose while it plays. The enemy above decides through
/// <see cref="ICrawlerAnimationDriver"/> whether anything plays at all.
/// </summary>
[ExecutionOrder(50)]
public sealed class CrawlerEnemyAnimationController : Behaviour
{
    // The model file and its clip names, for binding the clips where the template is made.
    public const string Character2FbxPath = "Assets/Models/Character2.fbx";
    public const string CrawlClipName = "root|Crawl";
    public const string CrawlAttackClipName = "root|CrawlAttack";

    private const float AttackEndTimeEpsilonSeconds = 0.0001f;
    private const int CrawlInput = 0;
    private const int AttackInput = 1;

    public Animator? animator;
    public Avatar? characterAvatar;
    public AnimationClip? crawlClip;
    public AnimationClip? crawlAttackClip;
    public float crawlPlaybackSpeed = 1f;
    public float attackPlaybackSpeed = 1f;

    private ICrawlerAnimationDriver? _driver;
    private EnemyController? _locomotionOwner;
    private AnimationGraph? _graph;
    private AnimationMixer? _mixer;
    private AnimationClipPlayer? _crawlPlayable;
    private AnimationClipPlayer? _attackPlayable;
    private bool _graphReady;
    private bool _attackOneShotActive;

    public bool IsGraphReady => _graphReady;

    public bool IsAttackOneShotActive => _attackOneShotActive;

    /// <summary>The crawl clip's time, or 0 without a graph.</summary>
    public double CrawlTime => _graphReady && _crawlPlayable is { IsValid: true } crawl ? crawl.Time : 0d;

    /// <summary>The attack clip's time, or 0 without a graph.</summary>
    public double AttackTime => _graphReady && _attackPlayable is { IsValid: true } attack ? attack.Time : 0d;

    /// <summary>
    /// Builds the "Character2" model under <paramref name="modelParent"/> and puts the crawl animation on
    /// <paramref name="owner"/> with the library's avatar and crawl clips. Call inside a wake batch. Without the
    /// library nothing is added (the resource loader has warned).
    /// </summary>
    public static CrawlerEnemyAnimationController? AddWithCharacter2Model(SceneObject owner, Transform modelParent)
    {
        var library = Zelka.Engine.Resources.Resources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath);
        if (library == null)
        {
            return null;
        }
        var model = library.BuildRig(modelParent);
        var animation = owner.AddComponent<CrawlerEnemyAnimationController>();
        animation.animator = model.GetComponent<Animator>();
        animation.characterAvatar = library.characterAvatar;
        animation.crawlClip = library.crawlClip;
        animation.crawlAttackClip = library.crawlAttackClip;
        return animation;
    }

    /// <summary>Starts the crawl attack from its first frame.</summary>
    public void PlayMeleeAttackOnce()
    {
        if (!_graphReady || _graph is not { IsValid: true } || _attackPlayable == null || crawlAttackClip == null)
        {
            return;
        }
        _attackOneShotActive = true;
        _attackPlayable.Time = 0d;
    }

    /// <summary>Destroys the graph; the bones keep their last pose.</summary>
    public void StopPlayback()
    {
        if (_graph is { IsValid: true })
        {
            _graph.Destroy();
        }
        _graph = null;
        _mixer = null;
        _crawlPlayable = null;
        _attackPlayable = null;
        _graphReady = false;
        _attackOneShotActive = false;
    }

    protected override void Awake() => BindReferencesAndClipsIfNeeded();

    protected override void Start() => BuildGraph();

    protected override void Update()
    {
        ResolveDriverIfNeeded();
        if (!_graphReady || _driver == null || _graph is not { IsValid: true } graph)
        {
            return;
        }
        var mixer = _mixer!;
        var crawl = _crawlPlayable!;
        var attack = _attackPlayable!;
        if (!_driver.ShouldDriveCrawlerAnimation)
        {
            // The pose freezes where it stands.
            _attackOneShotActive = false;
            crawl.Speed = 0f;
            attack.Speed = 0f;
            graph.Evaluate(0f);
            return;
        }
        if (_attackOneShotActive)
        {
            mixer.SetInputWeight(CrawlInput, 0f);
            mixer.SetInputWeight(AttackInput, 1f);
            crawl.Speed = 0f;
            attack.Speed = MathF.Max(attackPlaybackSpeed, 0.01f);
        }
        else
        {
            mixer.SetInputWeight(CrawlInput, 1f);
            mixer.SetInputWeight(AttackInput, 0f);
            attack.Speed = 0f;
            ApplyCrawlSpeedFromMovement(crawl);
        }
        KeepLooping(crawl, crawlClip);
        graph.Evaluate(Time.DeltaTime);
        if (_attackOneShotActive && crawlAttackClip is { Length: > 0f } attackClip
            && attack.Time >= attackClip.Length - AttackEndTimeEpsilonSeconds)
        {
            FinishMeleeAttackOneShot();
            graph.Evaluate(0f);
        }
    }

    protected override void OnDestroy() => StopPlayback();

    // Wraps the crawl time by hand so that it never grows without bound while the body keeps moving.
    private static void KeepLooping(AnimationClipPlayer? playable, AnimationClip? clip)
    {
        if (playable is not { IsValid: true } || clip is not { Length: > 0f } || MathF.Abs(playable.Speed) <= 1e-5f)
        {
            return;
        }
        var t = playable.Time;
        var length = (double)clip.Length;
        if (t >= length || t < 0d)
        {
            playable.Time = Math.Clamp(t - length * Math.Floor(t / length), 0d, length);
        }
    }

    private void BindReferencesAndClipsIfNeeded()
    {
        if (!animator.IsAlive())
        {
            animator = GetComponentInChildren<Animator>(includeInactive: true);
        }
        if (!animator.IsAlive())
        {
            var renderer = GetComponentInChildren<Renderer>(includeInactive: true);
            if (renderer != null)
            {
                var modelRoot = ModelRootAbove(renderer.Transform);
                animator = modelRoot.SceneObject.GetComponent<Animator>() ?? modelRoot.SceneObject.AddComponent<Animator>();
            }
        }
        if (!animator.IsAlive())
        {
            return;
        }
        if (characterAvatar == null)
        {
            characterAvatar = animator.Avatar;
        }
        else if (animator.Avatar == null)
        {
            animator.Avatar = characterAvatar;
        }
    }

    // The ancestor of the renderer directly below this object, or the top of its tree when this object is no ancestor.
    private Transform ModelRootAbove(Transform from)
    {
        var current = from;
        while (current.Parent != null && current.Parent != Transform)
        {
            current = current.Parent;
        }
        return current;
    }

    private void BuildGraph()
    {
        if (!animator.IsAlive() || crawlClip == null || crawlAttackClip == null)
        {
            return;
        }
        if (characterAvatar != null)
        {
            if (animator.Avatar != characterAvatar)
            {
                animator.Avatar = characterAvatar;
            }
        }
        else if (animator.Avatar == null)
        {
            Log.Warning("[CrawlerEnemyAnimationController] Animator has no Avatar on '" + SceneObject.Name
                + "'; Character2 clip playback may fail.", this);
        }
        crawlClip.WrapMode = AnimationWrapMode.Loop;
        crawlAttackClip.WrapMode = AnimationWrapMode.Clamp;

        var graph = new AnimationGraph("CrawlerEnemyAnimationController", this);
        var mixer = graph.CreateMixer(2);
        var crawl = graph.CreateClipPlayer(crawlClip);
        var attack = graph.CreateClipPlayer(crawlAttackClip);
        mixer.ConnectInput(CrawlInput, crawl, 1f);
        mixer.ConnectInput(AttackInput, attack, 0f);
        graph.CreateOutput("CrawlerAnim", animator, mixer);
        crawl.Time = 0d;
        crawl.Speed = 0f;
        attack.Time = 0d;
        attack.Speed = 0f;
        _graph = graph;
        _mixer = mixer;
        _crawlPlayable = crawl;
        _attackPlayable = attack;
        _graphReady = true;
        _attackOneShotActive = false;
    }

    private void ResolveDriverIfNeeded()
    {
        _driver ??= GetComponentInParent<ICrawlerAnimationDriver>(includeInactive: true);
        if (!_locomotionOwner.IsAlive())
        {
            _locomotionOwner = GetComponentInParent<EnemyController>(includeInactive: true);
        }
    }

    private float GetLocomotionSpeedMultiplier() =>
        _locomotionOwner.IsAlive() ? MathF.Max(_locomotionOwner.LocomotionAnimationSpeedMultiplier, 0.01f) : 1f;

    // Standing still shows the crawl's first frame; the loop runs only while the body moved.
    private void ApplyCrawlSpeedFromMovement(AnimationClipPlayer crawl)
    {
        if (_driver is { CrawlerMovedThisFixedStep: true })
        {
            crawl.Speed = crawlPlaybackSpeed * GetLocomotionSpeedMultiplier();
        }
        else
        {
            crawl.Speed = 0f;
            crawl.Time = 0d;
        }
    }

    private void FinishMeleeAttackOneShot()
    {
        _attackOneShotActive = false;
        _mixer!.SetInputWeight(CrawlInput, 1f);
        _mixer.SetInputWeight(AttackInput, 0f);
        _attackPlayable!.Speed = 0f;
        _attackPlayable.Time = 0d;
        ApplyCrawlSpeedFromMovement(_crawlPlayable!);
    }
}
