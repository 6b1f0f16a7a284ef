namespace Zelka.Engine.Animation;

/// <summary>
/// A graph of clip players and mixers that moves only when its owner evaluates it by hand with a delta. Each
/// evaluation advances the clip players that feed an output, then poses each output's animator from its rest pose.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationNode> _nodes = new();
    private bool _destroyed;

    public AnimationGraph(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsValid => !_destroyed;

    public AnimationClipPlayer CreateClipPlayer(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Track(new AnimationClipPlayer(this, clip));
    }

    public AnimationMixer CreateMixer(int inputCount) => Track(new AnimationMixer(this, inputCount));

    public AnimationLayerMixer CreateLayerMixer(int layerCount) => Track(new AnimationLayerMixer(this, layerCount));

    /// <summary>Destroys every node and output; the graph answers invalid from now on.</summary>
    public void Destroy()
    {
        ThrowIfInvalid();
        foreach (var node in _nodes)
        {
            node.DetachFromGraph();
        }
        _nodes.Clear();
        _destroyed = true;
    }

    /// <summary>The pose <paramref name="source"/> gives over the layout's rest pose, at the current clip times.</summary>
    internal void Sample(AnimationNode source, BoneLayout layout, AnimationPose result)
    {
        var evaluation = new AnimationEvaluation(layout);
        source.Evaluate(evaluation, layout.Rest, result);
    }

    internal void Forget(AnimationNode node) => _nodes.Remove(node);

    private T Track<T>(T node)
        where T : AnimationNode
    {
        ThrowIfInvalid();
        _nodes.Add(node);
        return node;
    }

    private void ThrowIfInvalid()
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"The animation graph '{Name}' was destroyed.");
        }
    }
}
