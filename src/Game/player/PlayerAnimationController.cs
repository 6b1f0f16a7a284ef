/*
 * Connects game events, player movement and aim to the character model's pose. Awake finds the
 * scene objects and clips, Start builds the graph, and from then on Update chooses the locomotion
 * blend and evaluates the graph, while LateUpdate adds the body turns to the finished pose. Shot
 * and hit events start upper-body actions on the same graph object, and a new game resets blend,
 * turn and upper layer. The three helpers hold the running state and are given this component,
 * where the scene references and tuning values live.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

/// <summary>
/// Drives the player's character model: stand and walk blended on the base layer, the shot, reload and hit
/// one-shots on an upper-body layer, then the lower body turned toward the movement and the upper body toward the
/// aim on damped springs. Runs after the player body and the aim line. The graph is PlayerAnimationGraph's, the upper
/// layer's choice of clip PlayerUpperBodyActions', the springs PlayerBodyTurn's.
/// </summary>
[ExecutionOrder(200)]
public sealed class PlayerAnimationController : EventListener<GameEvent>
{
    public const int BaseLayerIndex = 0;
    public const int UpperLayerIndex = 1;

    private const string CharacterRootName = "Character2";
    private const string AimLineName = "Aim Line";
    private const string UpperBodyRootPath = "root/root.x/spine_01.x";

    public Player? player;
    public Transform? characterRoot;
    public Transform? aimLine;
    public Animator? animator;
    public Avatar? characterAvatar;
    public Transform? upperBodyRoot;
    public AnimationClip? standClip;
    public AnimationClip? walkClip;
    public AnimationClip? shotClip;
    public AnimationClip? reloadClip;
    public AnimationClip? hitClip;
    /// <summary>
    /// Optional: while it is empty, the walk clip played in reverse stands in.
    /// </summary>
    public AnimationClip? backpedalClip;
    public float minimumUpperActionSeconds = 0.08f;
    public float walkPlaybackSpeed = 2f;
    public float shotPlaybackSpeed = 3f;
    public float reloadPlaybackSpeed = 2f;
    public float hitPlaybackSpeed = 2f;
    /// <summary>
    /// Time for a full fade from walk to stand; zero or less switches at once.
    /// </summary>
    public float walkToStandBlendSeconds = 0.12f;
    public bool rotateLowerBodyToMovement = true;
    public bool rotateUpperBodyToAim = true;
    /// <summary>
    /// Compared with the squared input length, so at 0.01 an input longer than 0.1 counts as
    /// movement.
    /// </summary>
    public float movementDeadZoneSqr = 0.01f;
    public float lowerBodyFacingSpringDamping = 0.97f;
    public float lowerBodyFacingSpringFrequency = 3.3333333f;
    public float upperBodyAimSpringDamping = 0.5f;
    public float upperBodyAimSpringFrequency = 6f;

    private readonly PlayerAnimationGraph _graph;
    private readonly PlayerUpperBodyActions _upperActions;
    private readonly PlayerBodyTurn _turn;

    public PlayerAnimationController()
    {
        // The graph comes before the actions, which take it as an argument, so that both work on
        // the same layers.
        _graph = new PlayerAnimationGraph(this);
        _upperActions = new PlayerUpperBodyActions(this, _graph);
        _turn = new PlayerBodyTurn(this);
    }

    /// <summary>The lower body's current facing in degrees (counter-clockwise from up).</summary>
    internal float CurrentLowerBodyAngleDegrees => _turn.CurrentLowerBodyAngleDegrees;

    /// <summary>The upper body's twist relative to the lower body in degrees.</summary>
    internal float CurrentUpperBodyTwistDegrees => _turn.CurrentUpperBodyTwistDegrees;

    /// <summary>True once the graph was built; without it the component does nothing.</summary>
    internal bool IsGraphReady => _graph.IsReady;

    /// <summary>The clip name the upper layer holds (empty when the layer is clear).</summary>
    internal string CurrentUpperClipName => _graph.CurrentUpperClipName;

    internal float BaseWalkWeight => _graph.BaseWalkWeight;

    internal bool IsBackpedaling => _turn.IsBackpedaling;

    public void ConfigureUpperBodyAimSpring(float damping, float frequency)
    {
        upperBodyAimSpringDamping = damping;
        // The floor keeps the spring frequency above zero for a zero or negative argument.
        upperBodyAimSpringFrequency = MathF.Max(0.01f, frequency);
    }

    public void ResetLowerBodySpring(float angleDegrees) => _turn.ResetLowerBodySpring(angleDegrees);

    /// <summary>b − a wrapped into (−180, 180].</summary>
    internal static float DeltaAngle(float a, float b) => AngleSpring.DeltaAngle(a, b);

    protected override void Awake()
    {
        if (!player.IsAlive())
        {
            player = GetComponent<Player>();
        }
        if (!characterRoot.IsAlive())
        {
            characterRoot = Transform.Find(CharacterRootName);
        }
        if (!aimLine.IsAlive())
        {
            aimLine = Transform.Find(AimLineName);
        }
        if (!animator.IsAlive() && characterRoot.IsAlive())
        {
            animator = characterRoot.GetComponent<Animator>() ?? characterRoot.SceneObject.AddComponent<Animator>();
        }
        if (!upperBodyRoot.IsAlive() && characterRoot.IsAlive())
        {
            upperBodyRoot = characterRoot.Find(UpperBodyRootPath);
        }
        if (characterRoot.IsAlive())
        {
            _turn.RememberBaseRotation(characterRoot);
        }
        // Has to run before Start, because Build gives up when a required clip is still missing.
        FillFromLibrary();
        base.Awake();
    }

    protected override void Start()
    {
        // Build goes first: ResetLocomotion can send its weights to the mixer only once the graph
        // is ready.
        _graph.Build();
        _turn.SnapToTargets();
        _graph.ResetLocomotion();
    }

    protected override void Update()
    {
        if (!_graph.IsReady)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (!player.IsAlive() || !player.HasActiveMoveInput)
        {
            // No input and no player are treated alike: the walk fades out by the blend time
            // rather than being cut off.
            _turn.StopBackpedaling();
            _graph.UpdateLocomotionBlend(false, dt);
        }
        else
        {
            var moveInput = player.CurrentMoveInput;
            var moving = moveInput.LengthSquared() > movementDeadZoneSqr;
            _turn.UpdateFacingState(player, moving, moveInput);
            _graph.UpdateLocomotionBlend(moving, dt);
        }
        // The walk still shows while it fades out, so its clip and direction are kept up to date
        // until its weight is gone.
        if (_graph.IsMoving || _graph.BaseWalkWeight > 1e-5f)
        {
            _graph.ConfigureWalkPlayable(_turn.IsBackpedaling);
        }
        // Follows the choice of walk clip, which may have created a new player, and precedes
        // Evaluate, so that the pose is sampled from a time within the clip.
        _graph.KeepBaseClipsLooping();
        _upperActions.UpdateDefaultPose();
        // A negative frame time counts as zero, so it cannot push the clips back.
        _graph.Evaluate(MathF.Max(0f, dt));
    }

    protected override void LateUpdate()
    {
        if (!_graph.IsReady || !characterRoot.IsAlive())
        {
            return;
        }
        var dt = Time.DeltaTime;
        // Done after Update has evaluated the graph, so the turns are laid over the new pose and
        // not overwritten by it.
        if (rotateLowerBodyToMovement)
        {
            _turn.TurnLowerBody(characterRoot, dt);
        }
        if (rotateUpperBodyToAim && upperBodyRoot.IsAlive() && dt > 0f)
        {
            _turn.TwistUpperBody(upperBodyRoot, dt);
        }
    }

    protected override void OnDestroy()
    {
        // The actions work on the graph's upper layer, so they stop before the graph is destroyed.
        _upperActions.Stop();
        _graph.Destroy();
        base.OnDestroy();
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        if (!_graph.IsReady)
        {
            return;
        }
        _graph.ResetLocomotion();
        _turn.SnapToTargets();
        _upperActions.ClearLayer();
    }

    // The shot's cooldown argument is not needed here: the reload lasts as long as its clip.
    [OnEvent(GameEvent.PlayerShot)]
    private void OnPlayerShot()
    {
        if (_graph.IsReady)
        {
            _upperActions.StartShotThenReload();
        }
    }

    [OnEvent(GameEvent.PlayerHit)]
    private void OnPlayerHit()
    {
        if (_graph.IsReady)
        {
            _upperActions.StartHit();
        }
    }

    private void FillFromLibrary()
    {
        // backpedalClip is absent from this test and from the library fill below because the graph
        // can do without it.
        if (standClip != null && walkClip != null && shotClip != null && reloadClip != null && hitClip != null
            && characterAvatar != null)
        {
            return;
        }
        var library = Zelka.Engine.Resources.Resources.Load<Character2AnimationLibrary>(
            Character2AnimationLibrary.ResourcesPath);
        if (library == null)
        {
            return;
        }
        // Only empty slots are filled, so a clip assigned on the component wins over the
        // library's.
        characterAvatar ??= library.characterAvatar;
        standClip ??= library.standClip;
        walkClip ??= library.walkClip;
        shotClip ??= library.shotClip;
        reloadClip ??= library.reloadClip;
        hitClip ??= library.hitClip;
    }
}
