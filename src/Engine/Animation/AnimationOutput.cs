/*
 * Ties the root of a node tree to the animator it poses. The link is held on both sides, as the
 * source here and as the node's Consumer, and the two must change together. Advance moves clip
 * time through the tree, while Write hands the root to the animator, which samples it and sets the
 * bones.
 */
using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>Where a graph's pose goes: the root node it takes and the animator it poses.</summary>
public sealed class AnimationOutput : INodeConsumer
{
    private AnimationNode? _source;
    private bool _destroyed;

    internal AnimationOutput(AnimationGraph graph, string name, Animator animator)
    {
        Graph = graph;
        Name = name;
        Animator = animator;
    }

    internal AnimationGraph Graph { get; }

    public string Name { get; }

    public Animator Animator { get; }

    public bool IsValid => !_destroyed && Graph.IsValid;

    /// <summary>The node whose pose is written; null writes the rest pose.</summary>
    internal AnimationNode? Source
    {
        get => _source;
        set
        {
            if (!IsValid)
            {
                throw new InvalidOperationException($"The animation output '{Name}' was destroyed.");
            }
            // Assigning the current source again has to stop here: its Consumer is already this
            // output, so the check below would throw.
            if (value == _source)
            {
                return;
            }
            if (value != null)
            {
                if (!value.IsValid || value.Graph != Graph)
                {
                    throw new InvalidOperationException("An output takes a live node of its own graph.");
                }
                if (value.Consumer != null)
                {
                    throw new InvalidOperationException("The node already feeds another input; disconnect it first.");
                }
            }
            // Reached only after the checks pass, so a rejected node leaves the old link intact.
            if (_source != null)
            {
                _source.Consumer = null;
            }
            _source = value;
            if (value != null)
            {
                value.Consumer = this;
            }
        }
    }

    /// <summary>
    /// Clears this side only; the node being destroyed resets its own Consumer in DetachFromGraph.
    /// </summary>
    void INodeConsumer.Release(AnimationNode source)
    {
        if (_source == source)
        {
            _source = null;
        }
    }

    internal void Advance(double deltaSeconds) => _source?.AdvanceTree(deltaSeconds);

    internal void Write()
    {
        if (Animator.IsAlive())
        {
            Animator.WritePose(Graph, _source);
        }
    }

    /// <summary>
    /// Leaves the source node alive and free to feed another consumer.
    /// </summary>
    internal void Detach()
    {
        if (_source != null)
        {
            _source.Consumer = null;
            _source = null;
        }
        _destroyed = true;
    }
}
