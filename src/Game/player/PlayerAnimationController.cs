using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Routines;
using Zelka.Engine.Springs;

/// <summary>
/// Drives the player's character model: stand and walk blended on the base layer, the shot, reload and hit
/// one-shots on an upper-body layer, then the lower body turned toward the movement and the upper body toward the
/// aim on damped springs. Runs after the player body and the aim line.
/// </summary>
[ExecutionOrder(200)]
public sealed class PlayerAnimationController : EventListener<GameEvent>
{
    public const int BaseLayerIndex = 0;
    public const int UpperLayerIndex = 1;

    private const string CharacterRootName = "Character2";
    private const string AimLineName = "Aim Line";
    private const string UpperBodyRootPath = "root/root.x/spine_01.x";
    private const string MissingClipsWarning =
        "[PlayerAnimationController] 缺少 Animator 或 Character2 动画 Clip，跳过玩家模型动画。";
    private const string MissingUpperBodyWarning =
        "[PlayerAnimationController] 找不到 root/root.x/spine_01.x，上半身动作会暂时覆盖全身。";
    private const string FirstFrameSuffix = " (FirstFrame)";
    private const float MaxSpringSimulatedSeconds = 0.05f;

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
    public AnimationClip? backpedalClip;
    public float minimumUpperActionSeconds = 0.08f;
    public float walkPlaybackSpeed = 2f;
    public float shotPlaybackSpeed = 3f;
    public float reloadPlaybackSpeed = 2f;
    public float hitPlaybackSpeed = 2f;
    public float walkToStandBlendSeconds = 0.12f;
    public bool rotateLowerBodyToMovement = true;
    public bool rotateUpperBodyToAim = true;
    public float movementDeadZoneSqr = 0.01f;
    public float lowerBodyFacingSpringDamping = 0.97f;
    public float lowerBodyFacingSpringFrequency = 3.3333333f;
    public float upperBodyAimSpringDamping = 0.5f;
    public float upperBodyAimSpringFrequency = 6f;

    private AnimationGraph? _graph;
    private AnimationLayerMixer? _layerMixer;
    private AnimationMixer? _baseMixer;
    private AnimationClipPlayer? _standPlayable;
    private AnimationClipPlayer? _walkPlayable;
    private AnimationClipPlayer? _upperPlayable;
    private Quaternion _characterBaseLocalRotation = Quaternion.Identity;
    private Vector2 _lastLowerBodyDirection = new(0f, 1f);
    private FloatSpring _lowerBodyFacingSpring = new(3.3333333f, 0.97f);
    private FloatSpring _upperBodyAimTwistSpring = new(6f, 0.5f);
    private float _currentLowerBodyAngleDegrees;
    private AnimationClip? _walkPlayableClipUsed;
    private bool _isBackpedaling;
    private bool _graphReady;
    private bool _isMoving;
    private bool _upperActionActive;
    private float _baseWalkWeight;
    private string _currentUpperClipName = "";
    private Routine? _upperRoutine;
    private string? _firstFrameClipName;
    private string? _firstFrameName;

    /// <summary>The lower body's current facing in degrees (counter-clockwise from up).</summary>
    internal float CurrentLowerBodyAngleDegrees => _currentLowerBodyAngleDegrees;

    /// <summary>The upper body's twist relative to the lower body in degrees.</summary>
    internal float CurrentUpperBodyTwistDegrees => _upperBodyAimTwistSpring.Value;

    /// <summary>True once the graph was built; without it the component does nothing.</summary>
    internal bool IsGraphReady => _graphReady;

    /// <summary>The clip name the upper layer holds (empty when the layer is clear).</summary>
    internal string CurrentUpperClipName => _currentUpperClipName;

    internal float BaseWalkWeight => _baseWalkWeight;

    internal bool IsBackpedaling => _isBackpedaling;

    public void ConfigureUpperBodyAimSpring(float damping, float frequency)
    {
        upperBodyAimSpringDamping = damping;
        upperBodyAimSpringFrequency = MathF.Max(0.01f, frequency);
    }

    public void ResetLowerBodySpring(float angleDegrees)
    {
        SetSpringInstant(ref _lowerBodyFacingSpring, angleDegrees);
        _currentLowerBodyAngleDegrees = angleDegrees;
    }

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
            _characterBaseLocalRotation = characterRoot.LocalRotation;
        }
        FillFromLibrary();
        base.Awake();
    }

    protected override void Start()
    {
        BuildGraph();
        ResetLowerBodySpring(SignedAngle(_lastLowerBodyDirection));
        SetSpringInstant(ref _upperBodyAimTwistSpring, UpperTwistTarget());
        _baseWalkWeight = 0f;
        ApplyBaseWeights();
    }

    protected override void Update()
    {
        if (!_graphReady)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (!player.IsAlive() || !player.HasActiveMoveInput)
        {
            _isBackpedaling = false;
            UpdateLocomotionBlend(false, dt);
        }
        else
        {
            var moveInput = player.CurrentMoveInput;
            var moving = moveInput.LengthSquared() > movementDeadZoneSqr;
            UpdateFacingState(moving, moveInput);
            UpdateLocomotionBlend(moving, dt);
        }
        if (_isMoving || _baseWalkWeight > 1e-5f)
        {
            ConfigureWalkPlayable();
        }
        KeepLooping(_standPlayable!);
        KeepLooping(_walkPlayable!);
        if (!_upperActionActive)
        {
            ApplyDefaultUpperPose();
        }
        if (_currentUpperClipName == FirstFrameName)
        {
            _layerMixer!.SetInputWeight(UpperLayerIndex, Mathf.Clamp01(_baseWalkWeight));
        }
        _graph!.Evaluate(MathF.Max(0f, dt));
    }

    protected override void LateUpdate()
    {
        if (!_graphReady || !characterRoot.IsAlive())
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (rotateLowerBodyToMovement)
        {
            TurnLowerBody(dt);
        }
        if (rotateUpperBodyToAim && upperBodyRoot.IsAlive() && dt > 0f)
        {
            TwistUpperBody(dt);
        }
    }

    protected override void OnDestroy()
    {
        if (_upperRoutine != null)
        {
            StopRoutine(_upperRoutine);
            _upperRoutine = null;
        }
        if (_graph is { IsValid: true })
        {
            _graph.Destroy();
        }
        _graphReady = false;
        base.OnDestroy();
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        if (!_graphReady)
        {
            return;
        }
        _baseWalkWeight = 0f;
        _isMoving = false;
        ApplyBaseWeights();
        ResetLowerBodySpring(SignedAngle(_lastLowerBodyDirection));
        SetSpringInstant(ref _upperBodyAimTwistSpring, UpperTwistTarget());
        _upperActionActive = false;
        ClearUpperLayer();
    }

    // The shot's cooldown argument is not needed here: the reload lasts as long as its clip.
    [OnEvent(GameEvent.PlayerShot)]
    private void OnPlayerShot()
    {
        if (_graphReady)
        {
            StartUpperAction(ShotThenReloadRoutine());
        }
    }

    [OnEvent(GameEvent.PlayerHit)]
    private void OnPlayerHit()
    {
        if (_graphReady)
        {
            StartUpperAction(SingleActionRoutine(hitClip!));
        }
    }

    // Asked every frame: built again only when the shot clip's name changes.
    private string FirstFrameName
    {
        get
        {
            var clipName = shotClip!.Name;
            if (!ReferenceEquals(clipName, _firstFrameClipName))
            {
                _firstFrameClipName = clipName;
                _firstFrameName = clipName + FirstFrameSuffix;
            }
            return _firstFrameName!;
        }
    }

    private void FillFromLibrary()
    {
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
        characterAvatar ??= library.characterAvatar;
        standClip ??= library.standClip;
        walkClip ??= library.walkClip;
        shotClip ??= library.shotClip;
        reloadClip ??= library.reloadClip;
        hitClip ??= library.hitClip;
    }

    private void BuildGraph()
    {
        if (!animator.IsAlive() || standClip == null || walkClip == null || shotClip == null || reloadClip == null
            || hitClip == null)
        {
            Log.Warning(MissingClipsWarning, this);
            return;
        }
        if (characterAvatar != null && animator.Avatar != characterAvatar)
        {
            animator.Avatar = characterAvatar;
        }
        standClip.WrapMode = AnimationWrapMode.Loop;
        walkClip.WrapMode = AnimationWrapMode.Loop;

        _graph = new AnimationGraph("Player Character2 Animation", this);
        _standPlayable = _graph.CreateClipPlayer(standClip);
        _walkPlayable = _graph.CreateClipPlayer(walkClip);
        _walkPlayableClipUsed = walkClip;
        _baseMixer = _graph.CreateMixer(2);
        _baseMixer.ConnectInput(0, _standPlayable, 1f);
        _baseMixer.ConnectInput(1, _walkPlayable, 0f);

        _layerMixer = _graph.CreateLayerMixer(2);
        _layerMixer.ConnectInput(BaseLayerIndex, _baseMixer, 1f);
        _layerMixer.SetInputWeight(UpperLayerIndex, 0f);
        if (!upperBodyRoot.IsAlive() || !characterRoot.IsAlive() || !upperBodyRoot.IsChildOf(characterRoot))
        {
            Log.Warning(MissingUpperBodyWarning, this);
            upperBodyRoot = null;
        }
        else
        {
            _layerMixer.SetLayerMask(UpperLayerIndex, TransformMask.ForSubtree(characterRoot, upperBodyRoot));
        }
        _graph.CreateOutput("Player Character2 Output", animator, _layerMixer);
        _graphReady = true;
    }

    private void UpdateFacingState(bool moving, Vector2 moveInput)
    {
        if (!moving || !player.IsAlive() || !(moveInput.LengthSquared() > movementDeadZoneSqr))
        {
            _isBackpedaling = false;
            return;
        }
        // The dodge direction while a dodge runs, else the last stored move input.
        var direction = player.CurrentMoveDirection;
        if (direction.LengthSquared() < 1e-6f)
        {
            _isBackpedaling = false;
            return;
        }
        direction = Vector2.Normalize(direction);
        var aim = AimDirection();
        _isBackpedaling = aim.HasValue && Vector2.Dot(direction, aim.Value) < 0f;
        // Walking backwards keeps the legs on the aim side and plays the walk in reverse.
        _lastLowerBodyDirection = _isBackpedaling ? -direction : direction;
    }

    private Vector2? AimDirection()
    {
        if (!aimLine.IsAlive())
        {
            return null;
        }
        var up = aimLine.Up.XY();
        return up.Length() < 1e-3f ? null : Vector2.Normalize(up);
    }

    private void UpdateLocomotionBlend(bool moving, float dt)
    {
        if (moving)
        {
            if (_baseWalkWeight <= 1e-5f)
            {
                _walkPlayable!.Time = 0;
            }
            _baseWalkWeight = 1f;
        }
        else
        {
            var before = _baseWalkWeight;
            _baseWalkWeight = walkToStandBlendSeconds <= 0f
                ? 0f
                : Mathf.MoveTowards(_baseWalkWeight, 0f, dt / walkToStandBlendSeconds);
            if (before > 1e-5f && _baseWalkWeight <= 1e-5f)
            {
                _standPlayable!.Time = 0;
            }
        }
        ApplyBaseWeights();
        _isMoving = moving;
    }

    private void ApplyBaseWeights()
    {
        if (!_graphReady)
        {
            return;
        }
        var w = Mathf.Clamp01(_baseWalkWeight);
        _baseMixer!.SetInputWeight(0, 1f - w);
        _baseMixer.SetInputWeight(1, w);
    }

    private void ConfigureWalkPlayable()
    {
        var useBackpedalClip = _isBackpedaling && backpedalClip != null;
        var clip = useBackpedalClip ? backpedalClip! : walkClip!;
        var speed = MathF.Max(0.01f, walkPlaybackSpeed);
        if (clip != _walkPlayableClipUsed)
        {
            _walkPlayable!.Destroy();
            clip.WrapMode = AnimationWrapMode.Loop;
            _walkPlayable = _graph!.CreateClipPlayer(clip);
            _walkPlayable.Time = 0;
            _walkPlayable.Speed = speed;
            _baseMixer!.ConnectInput(1, _walkPlayable, Mathf.Clamp01(_baseWalkWeight));
            _walkPlayableClipUsed = clip;
        }
        _walkPlayable!.Speed = _isBackpedaling && !useBackpedalClip ? -speed : speed;
    }

    private static void KeepLooping(AnimationClipPlayer playable)
    {
        var length = playable.Clip.Length;
        if (MathF.Abs(playable.Speed) <= 1e-5f || length <= 0f)
        {
            return;
        }
        var time = playable.Time;
        if (time >= length || time < 0)
        {
            playable.Time = time - length * Math.Floor(time / length);
        }
    }

    private void ApplyDefaultUpperPose()
    {
        if (!_isMoving && _baseWalkWeight <= 1e-4f)
        {
            ClearUpperLayer();
            return;
        }
        var name = FirstFrameName;
        if (_currentUpperClipName != name)
        {
            PlayUpperClip(shotClip!, 0f, _baseWalkWeight, name);
        }
    }

    private void PlayUpperClip(AnimationClip clip, float speed, float weight, string name)
    {
        if (_upperPlayable is { IsValid: true })
        {
            _upperPlayable.Destroy();
        }
        _upperPlayable = _graph!.CreateClipPlayer(clip);
        _upperPlayable.Time = 0;
        _upperPlayable.Speed = speed;
        _layerMixer!.ConnectInput(UpperLayerIndex, _upperPlayable, Mathf.Clamp01(weight));
        _currentUpperClipName = name;
    }

    private void ClearUpperLayer()
    {
        if (_upperPlayable is { IsValid: true })
        {
            _layerMixer!.DisconnectInput(UpperLayerIndex);
            _upperPlayable.Destroy();
        }
        _upperPlayable = null;
        _layerMixer!.SetInputWeight(UpperLayerIndex, 0f);
        _currentUpperClipName = "";
    }

    private void StartUpperAction(IEnumerator action)
    {
        if (_upperRoutine != null)
        {
            StopRoutine(_upperRoutine);
            _upperRoutine = null;
        }
        _upperActionActive = false;
        _upperRoutine = StartRoutine(action);
    }

    private IEnumerator ShotThenReloadRoutine()
    {
        _upperActionActive = true;
        var shotSpeed = MathF.Max(0.01f, shotPlaybackSpeed);
        PlayUpperClip(shotClip!, shotSpeed, 1f, shotClip!.Name);
        yield return new WaitForSeconds(ActionSeconds(shotClip, shotSpeed));
        var reloadSpeed = MathF.Max(0.01f, reloadPlaybackSpeed);
        PlayUpperClip(reloadClip!, reloadSpeed, 1f, reloadClip!.Name);
        yield return new WaitForSeconds(ActionSeconds(reloadClip, reloadSpeed));
        EndUpperAction();
    }

    private IEnumerator SingleActionRoutine(AnimationClip clip)
    {
        _upperActionActive = true;
        var speed = clip == hitClip ? MathF.Max(0.01f, hitPlaybackSpeed) : 1f;
        PlayUpperClip(clip, speed, 1f, clip.Name);
        yield return new WaitForSeconds(ActionSeconds(clip, speed));
        EndUpperAction();
    }

    private float ActionSeconds(AnimationClip clip, float speed) =>
        MathF.Max(MathF.Max(0f, minimumUpperActionSeconds), clip.Length / speed);

    private void EndUpperAction()
    {
        _upperActionActive = false;
        _upperRoutine = null;
        if (_graphReady)
        {
            ApplyDefaultUpperPose();
        }
    }

    private void TurnLowerBody(float dt)
    {
        _lowerBodyFacingSpring.DampingRatio = lowerBodyFacingSpringDamping;
        _lowerBodyFacingSpring.Frequency = lowerBodyFacingSpringFrequency;
        if (!IsFinite(_lastLowerBodyDirection) || !(_lastLowerBodyDirection.Length() > 1e-3f))
        {
            _lastLowerBodyDirection = new Vector2(0f, 1f);
        }
        var target = SignedAngle(Vector2.Normalize(_lastLowerBodyDirection));
        if (!float.IsFinite(target))
        {
            target = 0f;
        }
        StepAngleSpring(ref _lowerBodyFacingSpring, target, dt, MathF.Max(1f, lowerBodyFacingSpringFrequency));
        _currentLowerBodyAngleDegrees = _lowerBodyFacingSpring.Value;
        characterRoot!.LocalRotation = ZRotation(_currentLowerBodyAngleDegrees) * _characterBaseLocalRotation;
    }

    private void TwistUpperBody(float dt)
    {
        _upperBodyAimTwistSpring.DampingRatio = upperBodyAimSpringDamping;
        _upperBodyAimTwistSpring.Frequency = upperBodyAimSpringFrequency;
        var target = UpperTwistTarget();
        if (!float.IsFinite(target))
        {
            target = 0f;
        }
        StepAngleSpring(ref _upperBodyAimTwistSpring, target, dt, MathF.Max(0.01f, upperBodyAimSpringFrequency));
        var bone = upperBodyRoot!;
        var parentRotation = bone.Parent != null ? bone.Parent.Rotation : Quaternion.Identity;
        bone.Rotation = ZRotation(_upperBodyAimTwistSpring.Value) * (parentRotation * bone.LocalRotation);
    }

    private float UpperTwistTarget()
    {
        var aim = aimLine.IsAlive() ? aimLine.Up.XY() : Vector2.Zero;
        if (!(aim.LengthSquared() > 1e-6f))
        {
            aim = _lastLowerBodyDirection;
        }
        if (!(aim.Length() > 1e-3f))
        {
            return 0f;
        }
        var aimAngle = SignedAngle(Vector2.Normalize(aim));
        if (!float.IsFinite(aimAngle) || !float.IsFinite(_currentLowerBodyAngleDegrees))
        {
            return 0f;
        }
        return DeltaAngle(_currentLowerBodyAngleDegrees, aimAngle);
    }

    /// <summary>Unwraps the target so the spring turns the short way, advances it, then re-centres a long-wound angle.</summary>
    private static void StepAngleSpring(ref FloatSpring spring, float target, float dt, float frequency)
    {
        if (!float.IsFinite(spring.Value))
        {
            SetSpringInstant(ref spring, target);
        }
        spring.Target = spring.Value + DeltaAngle(spring.Value, target);
        if (dt > 0f)
        {
            AdvanceSpring(ref spring, dt, frequency);
        }
        ApplyAngleWindow(ref spring);
    }

    private static void AdvanceSpring(ref FloatSpring spring, float dt, float frequency)
    {
        var subStep = 1f / MathF.Max(240f, 12f * frequency);
        var remaining = MathF.Min(dt, MaxSpringSimulatedSeconds);
        while (remaining > 0f)
        {
            var step = MathF.Min(subStep, remaining);
            spring.Step(step);
            remaining -= step;
            if (!float.IsFinite(spring.Value) || !float.IsFinite(spring.Velocity))
            {
                SetSpringInstant(ref spring, spring.Target);
                return;
            }
        }
    }

    private static void ApplyAngleWindow(ref FloatSpring spring)
    {
        var current = spring.Value;
        if (!float.IsFinite(current) || !(MathF.Abs(current) > 720f) || !float.IsFinite(spring.Target))
        {
            return;
        }
        var wrapped = WrapAngle(current);
        spring.Target -= current - wrapped;
        spring.Value = wrapped;
    }

    private static void SetSpringInstant(ref FloatSpring spring, float value)
    {
        spring.Value = value;
        spring.Target = value;
        spring.Velocity = 0f;
    }

    /// <summary>Degrees from up (0, 1) to the direction, counter-clockwise positive; 0 for a zero vector.</summary>
    internal static float SignedAngle(Vector2 direction) =>
        direction == Vector2.Zero ? 0f : MathF.Atan2(-direction.X, direction.Y) * Mathf.Rad2Deg;

    /// <summary>b − a wrapped into (−180, 180].</summary>
    internal static float DeltaAngle(float a, float b) => WrapAngle(b - a);

    private static float WrapAngle(float degrees)
    {
        var wrapped = degrees - 360f * MathF.Floor(degrees / 360f);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    private static Quaternion ZRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
