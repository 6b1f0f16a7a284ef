namespace Zelka.Engine.Animation;

/// <summary>
/// Plays one clip: its time moves by delta × speed whenever the graph is evaluated (a negative speed plays it
/// backwards). The time is not wrapped here; the clip's wrap mode decides what a time beyond its ends shows.
/// </summary>
public sealed class AnimationClipPlayer : AnimationNode
{
    private readonly AnimationClip _clip;
    private BoneLayout? _boundLayout;
    private int[] _binding = [];
    private double _time;
    private float _speed = 1f;

    internal AnimationClipPlayer(AnimationGraph graph, AnimationClip clip)
        : base(graph, 0)
    {
        _clip = clip;
    }

    public AnimationClip Clip
    {
        get
        {
            ThrowIfInvalid();
            return _clip;
        }
    }

    /// <summary>Seconds.</summary>
    public double Time
    {
        get
        {
            ThrowIfInvalid();
            return _time;
        }
        set
        {
            ThrowIfInvalid();
            _time = value;
        }
    }

    public float Speed
    {
        get
        {
            ThrowIfInvalid();
            return _speed;
        }
        set
        {
            ThrowIfInvalid();
            _speed = value;
        }
    }

    private protected override void Advance(double deltaSeconds) => _time += deltaSeconds * _speed;

    internal override void Evaluate(AnimationEvaluation evaluation, AnimationPose below, AnimationPose result)
    {
        if (_boundLayout != evaluation.Layout)
        {
            _binding = evaluation.Layout.Bind(_clip);
            _boundLayout = evaluation.Layout;
        }
        result.CopyFrom(below);
        _clip.Sample(_time, _binding, result);
    }
}
