namespace Zelka.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline (linear time by default). Appended tweens are driven by the
/// sequence, not on their own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _tweens = new();
    private readonly List<(float Time, Action Callback)> _callbacks = new();
    private float _length;
    private float _lastAppendStart;
    private float _previousTime = -1f;

    internal Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Length of the timeline (one loop).</summary>
    public override float Duration => _length;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = _length;
        return Insert(_length, tween);
    }

    /// <summary>Starts with the most recently appended tween.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(float time, Tween tween)
    {
        TweenManager.Adopt(tween);
        _tweens.Add((time, tween));
        _length = MathF.Max(_length, time + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _length += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add((_length, callback));
        return this;
    }

    protected override void Apply(float linear, float eased)
    {
        var time = eased * _length;
        foreach (var (start, tween) in _tweens)
        {
            if (time >= start)
            {
                tween.GoTo(time - start);
            }
        }
        foreach (var (at, callback) in _callbacks)
        {
            if (at <= time && at > _previousTime)
            {
                callback();
            }
        }
        _previousTime = time;
    }
}
