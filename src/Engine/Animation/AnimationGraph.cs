using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>
/// A graph of clip players and mixers that moves only when its owner evaluates it by hand with a delta. Each
/// evaluation advances the clip players that feed an output, then poses each output's animator from its rest
/// pose, so whatever game code writes to the bones afterwards is gone at the next evaluation. The graph answers
/// invalid once destroyed or once its owner is destroyed.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationNode> _nodes = new();
    private readonly List<AnimationOutput> _outputs = new();
    private bool _destroyed;

    public AnimationGraph(string name, EngineObject? owner = null)
    {
        Name = name;
        Owner = owner;
    }

    public string Name { get; }

    public EngineObject? Owner { get; }

    public bool IsValid => !_destroyed && (Owner == null || Owner.IsAlive());

    public AnimationClipPlayer CreateClipPlayer(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Track(new AnimationClipPlayer(this, clip));
    }

    public AnimationMixer CreateMixer(int inputCount) => Track(new AnimationMixer(this, inputCount));

    public AnimationLayerMixer CreateLayerMixer(int layerCount) => Track(new AnimationLayerMixer(this, layerCount));

    public AnimationOutput CreateOutput(string name, Animator animator, AnimationNode? source = null)
    {
        ThrowIfInvalid();
        ArgumentNullException.ThrowIfNull(animator);
        var output = new AnimationOutput(this, name, animator);
        _outputs.Add(output);
        output.Source = source;
        return output;
    }

    /// <summary>Advances every clip player feeding an output by delta × its speed, then poses the outputs' animators.</summary>
    public void Evaluate(float deltaSeconds)
    {
        ThrowIfInvalid();
        foreach (var output in _outputs)
        {
            output.Advance(deltaSeconds);
        }
        foreach (var output in _outputs)
        {
            output.Write();
        }
    }

    /// <summary>Destroys every node and output; the graph answers invalid from now on. Bones keep their last pose.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"The animation graph '{Name}' was already destroyed.");
        }
        foreach (var output in _outputs)
        {
            output.Detach();
        }
        foreach (var node in _nodes)
        {
            node.DetachFromGraph();
        }
        _outputs.Clear();
        _nodes.Clear();
        _destroyed = true;
    }

    /// <summary>The pose <paramref name="source"/> gives over the layout's rest pose, at the current clip times.</summary>
    internal void Sample(AnimationNode source, BoneLayout layout, AnimationPose result)
    {
        source.Evaluate(layout.Evaluation, layout.Rest, result);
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
        if (!IsValid)
        {
            throw new InvalidOperationException($"The animation graph '{Name}' was destroyed.");
        }
    }
}
