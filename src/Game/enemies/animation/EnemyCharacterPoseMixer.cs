/*
 * Mixes six clips into one pose for the enemy's animator. Build must succeed before anything can
 * play; after that the controller sets weights and speeds, either for locomotion or for one
 * action, and then evaluates the graph to move time on and pose the bones. Weights are kept in an
 * array beside the mixer, because blending starts from the last value written. Methods that
 * evaluate the graph directly, such as the advance, freeze and action steps, rely on the
 * controller having checked readiness first.
 */
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using static EnemyCharacterAnimationController;

/// <summary>
/// The animation graph of an enemy's humanoid model: one clip player per input of a six-input mixer, the stand, walk and
/// run weights blended toward the locomotion mode, and an action pose that takes the whole weight while it plays.
/// </summary>
internal sealed class EnemyCharacterPoseMixer
{
    /// <summary>
    /// At or below this weight a locomotion clip counts as faded out and its player is stopped.
    /// </summary>
    private const float WeightEpsilon = 0.0001f;

    private readonly EnemyCharacterAnimationController _owner;
    private readonly float[] _weights = new float[InputCount];
    private AnimationGraph? _graph;
    private AnimationMixer? _mixer;
    private AnimationClipPlayer? _standPlayable;
    private AnimationClipPlayer? _walkPlayable;
    private AnimationClipPlayer? _runPlayable;
    private AnimationClipPlayer? _shotPlayable;
    private AnimationClipPlayer? _hitPlayable;
    private AnimationClipPlayer? _reloadPlayable;
    /// <summary>
    /// Remembered so that a clip restarts only when the mode changes, not on each frame's blend
    /// call.
    /// </summary>
    private EnemyAnimationLocomotionMode _lastLocomotionMode = EnemyAnimationLocomotionMode.Stand;

    public EnemyCharacterPoseMixer(EnemyCharacterAnimationController owner) => _owner = owner;

    /// <summary>The graph was built, whether or not it has been destroyed since.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Destroy clears IsBuilt, so the second test covers a graph that became invalid in some other
    /// way.
    /// </summary>
    public bool IsReady => IsBuilt && _graph is { IsValid: true };

    public AnimationClipPlayer? Shot => _shotPlayable;

    public AnimationClipPlayer? Hit => _hitPlayable;

    public AnimationClipPlayer? Reload => _reloadPlayable;

    public float GetWeight(int input) => _weights[input];

    /// <summary>Builds the graph on the owner's animator from its clips; a warning and no graph when one is missing.</summary>
    public void Build()
    {
        var animator = _owner.animator;
        var standClip = _owner.standClip;
        var walkClip = _owner.walkClip;
        var shotClip = _owner.shotClip;
        if (!animator.IsAlive() || standClip == null || walkClip == null || shotClip == null)
        {
            Log.Warning($"[EnemyCharacterAnimationController] Missing Animator or Character2 clips on '{_owner.Name}'.", _owner);
            return;
        }
        // The fallbacks are written back to the owner, which reads these fields later: looping
        // needs the run clip's length, and a wound without a hit clip would otherwise be ignored.
        // It plays the stand clip instead.
        var runClip = _owner.runClip ??= walkClip;
        var hitClip = _owner.hitClip ??= standClip;
        // Not written back when missing: the owner sees null and makes the reload hold a plain
        // wait.
        var reloadClip = _owner.reloadClip;
        if (_owner.characterAvatar != null && animator.Avatar != _owner.characterAvatar)
        {
            animator.Avatar = _owner.characterAvatar;
        }
        standClip.WrapMode = AnimationWrapMode.Loop;
        walkClip.WrapMode = AnimationWrapMode.Loop;
        runClip.WrapMode = AnimationWrapMode.Loop;
        shotClip.WrapMode = AnimationWrapMode.Clamp;
        hitClip.WrapMode = AnimationWrapMode.Clamp;
        if (reloadClip != null)
        {
            reloadClip.WrapMode = AnimationWrapMode.Loop;
        }

        // The graph and mixer must exist before the clips are connected, and IsBuilt is set last,
        // once every player is in place.
        _graph = new AnimationGraph("EnemyCharacterAnimationController", _owner);
        _mixer = _graph.CreateMixer(InputCount);
        _standPlayable = ConnectClip(standClip, StandInput);
        _walkPlayable = ConnectClip(walkClip, WalkInput);
        _runPlayable = ConnectClip(runClip, RunInput);
        _shotPlayable = ConnectClip(shotClip, ShotInput);
        _hitPlayable = ConnectClip(hitClip, HitInput);
        _reloadPlayable = ConnectClip(reloadClip ?? hitClip, ReloadInput);
        _graph.CreateOutput("Enemy Character2 Output", animator, _mixer);
        IsBuilt = true;
    }

    /// <summary>
    /// Runs at death and again when the owner is destroyed; the second call finds no graph and
    /// changes nothing.
    /// </summary>
    public void Destroy()
    {
        if (_graph is { IsValid: true })
        {
            _graph.Destroy();
        }
        _graph = null;
        IsBuilt = false;
    }

    // The first stand frame at once instead of the rest pose.
    public void ShowFirstStandFrame()
    {
        if (!IsBuilt)
        {
            return;
        }
        _standPlayable!.Speed = MathF.Max(0.01f, _owner.standPlaybackSpeed);
        // Evaluating with zero time poses the bones without moving the clip. The speed then
        // returns to 0, so stand waits on this frame until Update drives it.
        _graph!.Evaluate(0f);
        _standPlayable.Speed = 0f;
    }

    /// <summary>
    /// Blends the locomotion weights toward <paramref name="mode"/> over the blend time (at once when
    /// <paramref name="instant"/>) and clears every action pose.
    /// </summary>
    public void SetLocomotionWeights(EnemyAnimationLocomotionMode mode, float dt, bool instant)
    {
        if (!IsReady)
        {
            return;
        }
        if (mode != _lastLocomotionMode)
        {
            // The incoming clip starts at its first frame, even if it was still fading out from
            // earlier use.
            ResetLocomotionTime(mode);
            _lastLocomotionMode = mode;
        }
        var blendSeconds = _owner.locomotionBlendSeconds;
        // The largest weight change in this call: 0.02 s of a 0.1 s blend gives 0.2, so a full
        // change takes five such frames. Infinity makes SetWeight jump to the target.
        var step = instant || blendSeconds <= 0f ? float.PositiveInfinity : dt / blendSeconds;
        SetWeight(StandInput, mode == EnemyAnimationLocomotionMode.Stand ? 1f : 0f, step);
        SetWeight(WalkInput, mode == EnemyAnimationLocomotionMode.Walk ? 1f : 0f, step);
        SetWeight(RunInput, mode == EnemyAnimationLocomotionMode.Run ? 1f : 0f, step);
        SetWeight(ShotInput, 0f, float.PositiveInfinity);
        SetWeight(HitInput, 0f, float.PositiveInfinity);
        SetWeight(ReloadInput, 0f, float.PositiveInfinity);

        var enemy = _owner.enemy;
        var multiplier = enemy.IsAlive() ? MathF.Max(0.01f, enemy.LocomotionAnimationSpeedMultiplier) : 1f;
        // A clip that is fading out keeps playing until its weight is gone, so the legs do not
        // stop in the middle of a blend.
        SetSpeed(_standPlayable, _weights[StandInput] > WeightEpsilon ? MathF.Max(0.01f, _owner.standPlaybackSpeed) : 0f);
        SetSpeed(_walkPlayable,
            _weights[WalkInput] > WeightEpsilon ? multiplier * MathF.Max(0.01f, _owner.walkPlaybackSpeed) : 0f);
        SetSpeed(_runPlayable,
            _weights[RunInput] > WeightEpsilon ? multiplier * MathF.Max(0.01f, _owner.runPlaybackSpeed) : 0f);
        SetSpeed(_shotPlayable, 0f);
        SetSpeed(_hitPlayable, 0f);
        SetSpeed(_reloadPlayable, 0f);
    }

    /// <summary>Gives <paramref name="input"/> the whole weight and plays its clip from the start.</summary>
    public void StartActionPose(int input, AnimationClipPlayer playable, float playbackSpeed)
    {
        // Only weights change here; the locomotion players keep their speeds and run on unseen
        // under the action.
        for (var i = 0; i < InputCount; i++)
        {
            SetWeight(i, i == input ? 1f : 0f, float.PositiveInfinity);
        }
        playable.Time = 0;
        playable.Speed = playbackSpeed;
        // Shows the action's first frame now instead of at the next Update.
        _graph!.Evaluate(0f);
    }

    /// <summary>Wraps the looping clips' time and moves the graph on by <paramref name="dt"/>.</summary>
    public void Advance(float dt, bool reloadLoops)
    {
        // Wrapping comes before the step, so time that passes a clip's end in this step is wrapped
        // by the next call.
        KeepLooping(_standPlayable, _owner.standClip);
        KeepLooping(_walkPlayable, _owner.walkClip);
        KeepLooping(_runPlayable, _owner.runClip);
        if (reloadLoops)
        {
            KeepLooping(_reloadPlayable, _reloadPlayable?.Clip);
        }
        _graph!.Evaluate(MathF.Max(0f, dt));
    }

    /// <summary>
    /// Weights stay untouched, so a half-finished blend is held as it is; the next locomotion call
    /// sets the speeds again.
    /// </summary>
    public void FreezePose()
    {
        SetSpeed(_standPlayable, 0f);
        SetSpeed(_walkPlayable, 0f);
        SetSpeed(_runPlayable, 0f);
        SetSpeed(_shotPlayable, 0f);
        SetSpeed(_hitPlayable, 0f);
        SetSpeed(_reloadPlayable, 0f);
        _graph!.Evaluate(0f);
    }

    /// <summary>Holds the clip player on its current frame.</summary>
    public static void Pause(AnimationClipPlayer? playable) => SetSpeed(playable, 0f);

    private static void SetSpeed(AnimationClipPlayer? playable, float speed)
    {
        if (playable is { IsValid: true })
        {
            playable.Speed = speed;
        }
    }

    private static void KeepLooping(AnimationClipPlayer? playable, AnimationClip? clip)
    {
        // A stopped clip is not wrapped, so a held frame cannot jump from the clip's end to its
        // start.
        if (playable is not { IsValid: true } || clip == null || clip.Length <= 0f || MathF.Abs(playable.Speed) <= 1e-5f)
        {
            return;
        }
        var time = playable.Time;
        if (time >= clip.Length || time < 0)
        {
            // Subtracts whole loops: with a 1.2 s clip, 2.5 becomes 0.1 and −0.3 becomes 0.9. The
            // clamp absorbs rounding at the ends.
            playable.Time = Math.Clamp(time - clip.Length * Math.Floor(time / clip.Length), 0, clip.Length);
        }
    }

    private AnimationClipPlayer ConnectClip(AnimationClip clip, int input)
    {
        var playable = _graph!.CreateClipPlayer(clip);
        playable.Time = 0;
        playable.Speed = 0f;
        _mixer!.ConnectInput(input, playable, 0f);
        // Matches the weight 0 just given to the mixer; a stale value here would make the next
        // blend start from the wrong place.
        _weights[input] = 0f;
        return playable;
    }

    private void ResetLocomotionTime(EnemyAnimationLocomotionMode mode)
    {
        var playable = mode switch
        {
            EnemyAnimationLocomotionMode.Walk => _walkPlayable,
            EnemyAnimationLocomotionMode.Run => _runPlayable,
            _ => _standPlayable,
        };
        if (playable is { IsValid: true })
        {
            playable.Time = 0;
        }
    }

    private void SetWeight(int input, float target, float step)
    {
        var current = _weights[input];
        // A gap no larger than the step lands exactly on the target, so 0.9 with a step of 0.2
        // goes to 1, not 1.1. A larger gap moves one step up or down.
        var next = float.IsPositiveInfinity(step) || MathF.Abs(target - current) <= step
            ? target
            : current + MathF.Sign(target - current) * step;
        // The array and the mixer are written together, since the next blend and the speed choice
        // read the array.
        _weights[input] = next;
        _mixer!.SetInputWeight(input, next);
    }
}
