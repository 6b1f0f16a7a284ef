using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tweening;

/// <summary>
/// A running tween. Created playing (advanced from the next frame on), in game time unless set to real time.
/// Completion calls OnComplete then OnKill; killing calls OnKill only (Kill(true) completes first).
/// A tween whose target engine object is gone is killed quietly.
/// </summary>
public abstract class Tween
{
    private TaskCompletionSource? _completion;
    private Action? _onComplete;
    private Action? _onKill;
    private float _elapsed;
    private int _createdFrame;

    private readonly float _duration;

    protected Tween(float duration)
    {
        _duration = MathF.Max(0f, duration);
        _createdFrame = Time.FrameCount;
    }

    /// <summary>Length of one loop.</summary>
    public virtual float Duration => _duration;

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of plays; -1 loops forever.</summary>
    internal int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    internal bool IsRealTime { get; private set; }

    public object? Target { get; private set; }

    internal bool IsComplete { get; private set; }

    internal bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>All loops; infinite for endless loops.</summary>
    internal float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal bool IsInSequence { get; set; }

    internal bool HasStarted { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>Real time ignores the time scale, so the tween runs while the game is paused.</summary>
    public Tween SetUpdate(bool realTime)
    {
        IsRealTime = realTime;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && Loops >= 0)
        {
            GoTo(TotalDuration);
            return;
        }
        IsKilled = true;
        Finish();
    }

    /// <summary>
    /// Plays the tween again from its start as if it were new: advanced from the next frame, its start value taken
    /// anew, its settings and callbacks kept; a running one starts over without calling its kill callbacks. Feedback
    /// that plays often keeps one tween this way instead of making one per play. Not for sequences or their tweens.
    /// </summary>
    public void Replay()
    {
        if (this is Sequence || IsInSequence)
        {
            throw new InvalidOperationException("A sequence or a tween in one cannot be replayed.");
        }
        _elapsed = 0f;
        _createdFrame = Time.FrameCount;
        _completion = null;
        HasStarted = false;
        IsComplete = false;
        IsKilled = false;
        TweenManager.Replay(this);
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AwaitCompletion()
    {
        _completion ??= new TaskCompletionSource();
        if (!IsActive)
        {
            _completion.TrySetResult();
        }
        return _completion.Task;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsActive || Time.FrameCount <= _createdFrame)
        {
            return;
        }
        GoTo(_elapsed + deltaTime);
    }

    /// <summary>Sets the tween's clock and applies its value there.</summary>
    internal void GoTo(float elapsed)
    {
        if (!IsActive)
        {
            return;
        }
        _elapsed = elapsed;
        if (!HasStarted)
        {
            HasStarted = true;
            OnStart();
        }
        if (elapsed >= TotalDuration)
        {
            var endsReversed = LoopType == LoopType.Yoyo && Loops % 2 == 0;
            Apply(endsReversed ? 0f : 1f, endsReversed ? 0f : 1f);
            IsComplete = true;
            _onComplete?.Invoke();
            Finish();
            return;
        }
        var loop = Duration > 0f ? (int)(elapsed / Duration) : 0;
        var fraction = Duration > 0f ? (elapsed - loop * Duration) / Duration : 1f;
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
        {
            fraction = 1f - fraction;
        }
        Apply(fraction, EaseFunctions.Evaluate(Ease, fraction));
    }

    private void Finish()
    {
        _onKill?.Invoke();
        _completion?.TrySetResult();
    }

    /// <summary>Captures start values the first time the tween is advanced.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Applies the tween at linear progress <paramref name="linear"/> and eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float linear, float eased);

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenManager.Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        TweenManager.Add(new Tweener<int>(getter, setter, end, duration,
            static (a, b, t) => (int)MathF.Round(a + (b - a) * t)));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenManager.Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenManager.Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenManager.Add(new Tweener<Color>(getter, setter, end, duration, Color.LerpUnclamped));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (game time unless set otherwise).</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool realTime = false) =>
        TweenManager.Add(new IntervalTween(seconds)).SetUpdate(realTime).SetEase(Ease.Linear).OnComplete(callback);

    public static Sequence Sequence() => TweenManager.Add(new Sequence());

    /// <summary>Kills every active tween with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.KillByTarget(target, complete);

    internal sealed class IntervalTween(float seconds) : Tween(seconds)
    {
        protected override void Apply(float linear, float eased)
        {
        }
    }
}
