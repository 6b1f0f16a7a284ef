/*
 * Owns the animation graph behind the player model and the locomotion weight that drives it. Build
 * creates the stand and walk players, joins them in a base mixer and puts that under a layer mixer
 * whose second input is the upper-body slot. Each frame the controller sets the blend, configures
 * the walk player, wraps the clip times and then calls Evaluate. Apart from Destroy and
 * ResetLocomotion, the methods that touch the players and mixers need a successful Build, so the
 * controller checks IsReady first.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;

/// <summary>
/// The player model's animation graph: a base layer blending the looping stand and walk clips by the walk weight,
/// and an upper-body layer, masked to the spine and below, holding one clip at a time. Evaluated by hand each frame.
/// </summary>
internal sealed class PlayerAnimationGraph
{
    private const string MissingClipsWarning =
        "[PlayerAnimationController] 缺少 Animator 或 Character2 动画 Clip，跳过玩家模型动画。";
    private const string MissingUpperBodyWarning =
        "[PlayerAnimationController] 找不到 root/root.x/spine_01.x，上半身动作会暂时覆盖全身。";

    private readonly PlayerAnimationController _owner;
    private AnimationGraph? _graph;
    private AnimationLayerMixer? _layerMixer;
    private AnimationMixer? _baseMixer;
    private AnimationClipPlayer? _standPlayable;
    private AnimationClipPlayer? _walkPlayable;
    /// <summary>
    /// Null while the upper layer is empty; otherwise owned here and destroyed on replacement or
    /// clearing.
    /// </summary>
    private AnimationClipPlayer? _upperPlayable;
    /// <summary>
    /// The clip now in the walk slot, compared on each configuration so that the player is rebuilt
    /// only on a change.
    /// </summary>
    private AnimationClip? _walkPlayableClipUsed;
    private bool _graphReady;
    private bool _isMoving;
    private float _baseWalkWeight;
    private string _currentUpperClipName = "";

    public PlayerAnimationGraph(PlayerAnimationController owner)
    {
        _owner = owner;
    }

    public bool IsReady => _graphReady;

    public bool IsMoving => _isMoving;

    public float BaseWalkWeight => _baseWalkWeight;

    public string CurrentUpperClipName => _currentUpperClipName;

    /// <summary>Builds nothing, with a warning, when the animator or a clip is missing.</summary>
    public void Build()
    {
        var animator = _owner.animator;
        var standClip = _owner.standClip;
        var walkClip = _owner.walkClip;
        if (!animator.IsAlive() || standClip == null || walkClip == null || _owner.shotClip == null
            || _owner.reloadClip == null || _owner.hitClip == null)
        {
            Log.Warning(MissingClipsWarning, _owner);
            return;
        }
        if (_owner.characterAvatar != null && animator.Avatar != _owner.characterAvatar)
        {
            animator.Avatar = _owner.characterAvatar;
        }
        standClip.WrapMode = AnimationWrapMode.Loop;
        walkClip.WrapMode = AnimationWrapMode.Loop;

        _graph = new AnimationGraph("Player Character2 Animation", _owner);
        _standPlayable = _graph.CreateClipPlayer(standClip);
        _walkPlayable = _graph.CreateClipPlayer(walkClip);
        _walkPlayableClipUsed = walkClip;
        _baseMixer = _graph.CreateMixer(2);
        // Input 0 is the stand and input 1 the walk; ApplyBaseWeights relies on this order.
        _baseMixer.ConnectInput(0, _standPlayable, 1f);
        _baseMixer.ConnectInput(1, _walkPlayable, 0f);

        _layerMixer = _graph.CreateLayerMixer(2);
        _layerMixer.ConnectInput(PlayerAnimationController.BaseLayerIndex, _baseMixer, 1f);
        _layerMixer.SetInputWeight(PlayerAnimationController.UpperLayerIndex, 0f);
        var characterRoot = _owner.characterRoot;
        var upperBodyRoot = _owner.upperBodyRoot;
        if (!upperBodyRoot.IsAlive() || !characterRoot.IsAlive() || !upperBodyRoot.IsChildOf(characterRoot))
        {
            Log.Warning(MissingUpperBodyWarning, _owner);
            // Clearing the reference also switches off the upper-body twist in the controller's
            // LateUpdate, which tests it.
            _owner.upperBodyRoot = null;
        }
        else
        {
            _layerMixer.SetLayerMask(
                PlayerAnimationController.UpperLayerIndex, TransformMask.ForSubtree(characterRoot, upperBodyRoot));
        }
        _graph.CreateOutput("Player Character2 Output", animator, _layerMixer);
        // Set last, so an early return above leaves the graph marked as not ready.
        _graphReady = true;
    }

    public void Destroy()
    {
        if (_graph is { IsValid: true })
        {
            _graph.Destroy();
        }
        _graphReady = false;
    }

    /// <summary>Standing, with no walk left in the blend.</summary>
    public void ResetLocomotion()
    {
        // These fields are reset even without a graph; only the mixer weights wait for one.
        _baseWalkWeight = 0f;
        _isMoving = false;
        ApplyBaseWeights();
    }

    /// <summary>Walking switches to the walk at once; stopping fades to the stand, each clip restarting as it takes over.</summary>
    public void UpdateLocomotionBlend(bool moving, float dt)
    {
        if (moving)
        {
            // Rewound only when no walk is left in the blend. Movement resumed mid-fade, say at
            // weight 0.4, jumps to 1 and carries on from the current walk time.
            if (_baseWalkWeight <= 1e-5f)
            {
                _walkPlayable!.Time = 0;
            }
            _baseWalkWeight = 1f;
        }
        else
        {
            var before = _baseWalkWeight;
            var blendSeconds = _owner.walkToStandBlendSeconds;
            // With 0.12 seconds and a frame of 0.03, each step takes off 0.25, so a full fade
            // lasts four frames. The zero test also avoids a division by zero.
            _baseWalkWeight = blendSeconds <= 0f ? 0f : Mathf.MoveTowards(_baseWalkWeight, 0f, dt / blendSeconds);
            // True only on the frame the walk runs out, so standing still does not rewind the
            // stand clip each frame.
            if (before > 1e-5f && _baseWalkWeight <= 1e-5f)
            {
                _standPlayable!.Time = 0;
            }
        }
        ApplyBaseWeights();
        _isMoving = moving;
    }

    /// <summary>The backpedal clip forward when there is one, else the walk clip, in reverse while walking backwards.</summary>
    public void ConfigureWalkPlayable(bool isBackpedaling)
    {
        var backpedalClip = _owner.backpedalClip;
        var useBackpedalClip = isBackpedaling && backpedalClip != null;
        var clip = useBackpedalClip ? backpedalClip! : _owner.walkClip!;
        // The floor is applied before the sign, so the speed is never zero: a setting of 2 gives 2
        // forward, or -2 when backpedalling without a clip of its own.
        var speed = MathF.Max(0.01f, _owner.walkPlaybackSpeed);
        if (clip != _walkPlayableClipUsed)
        {
            _walkPlayable!.Destroy();
            clip.WrapMode = AnimationWrapMode.Loop;
            _walkPlayable = _graph!.CreateClipPlayer(clip);
            _walkPlayable.Time = 0;
            // The new player enters at the current weight, so a change of clip in mid-blend leaves
            // the balance of stand and walk alone.
            _baseMixer!.ConnectInput(1, _walkPlayable, Mathf.Clamp01(_baseWalkWeight));
            _walkPlayableClipUsed = clip;
        }
        _walkPlayable!.Speed = isBackpedaling && !useBackpedalClip ? -speed : speed;
    }

    public void KeepBaseClipsLooping()
    {
        KeepLooping(_standPlayable!);
        KeepLooping(_walkPlayable!);
    }

    public void PlayUpperClip(AnimationClip clip, float speed, float weight, string name)
    {
        if (_upperPlayable is { IsValid: true })
        {
            _upperPlayable.Destroy();
        }
        _upperPlayable = _graph!.CreateClipPlayer(clip);
        _upperPlayable.Time = 0;
        _upperPlayable.Speed = speed;
        _layerMixer!.ConnectInput(PlayerAnimationController.UpperLayerIndex, _upperPlayable, Mathf.Clamp01(weight));
        _currentUpperClipName = name;
    }

    public void ClearUpperLayer()
    {
        if (_upperPlayable is { IsValid: true })
        {
            _layerMixer!.DisconnectInput(PlayerAnimationController.UpperLayerIndex);
            _upperPlayable.Destroy();
        }
        _upperPlayable = null;
        _layerMixer!.SetInputWeight(PlayerAnimationController.UpperLayerIndex, 0f);
        _currentUpperClipName = "";
    }

    public void SetUpperLayerWeight(float weight) =>
        _layerMixer!.SetInputWeight(PlayerAnimationController.UpperLayerIndex, weight);

    public void Evaluate(float dt) => _graph!.Evaluate(dt);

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

    private static void KeepLooping(AnimationClipPlayer playable)
    {
        var length = playable.Clip.Length;
        // A stopped or empty clip has nothing to wrap, and a zero length would break the division
        // below.
        if (MathF.Abs(playable.Speed) <= 1e-5f || length <= 0f)
        {
            return;
        }
        var time = playable.Time;
        if (time >= length || time < 0)
        {
            // Floor handles both directions: for a 1.2 second clip, 1.5 becomes 0.3, and -0.2 from
            // reverse play becomes 1.0. A time equal to the length becomes 0.
            playable.Time = time - length * Math.Floor(time / length);
        }
    }
}
