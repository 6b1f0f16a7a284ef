namespace Zelka.Engine.Animation;

/// <summary>
/// A node of an <see cref="AnimationGraph"/>: a clip player or a mixer. Nodes form a tree: each feeds at most one
/// mixer input or output. Any use after <see cref="Destroy"/> (or after its graph was destroyed) throws; ask
/// <see cref="IsValid"/> first.
/// </summary>
public abstract class AnimationNode : INodeConsumer
{
    private readonly AnimationNode?[] _inputs;
    private readonly float[] _weights;
    private bool _destroyed;

    private protected AnimationNode(AnimationGraph graph, int inputCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        Graph = graph;
        _inputs = new AnimationNode?[inputCount];
        _weights = new float[inputCount];
    }

    internal AnimationGraph Graph { get; }

    public bool IsValid => !_destroyed && Graph.IsValid;

    public int InputCount => _inputs.Length;

    /// <summary>The mixer or output this node feeds, if any.</summary>
    internal INodeConsumer? Consumer { get; set; }

    internal AnimationNode? GetInput(int index)
    {
        ThrowIfInvalid();
        return _inputs[index];
    }

    public void SetInputWeight(int index, float weight)
    {
        ThrowIfInvalid();
        _weights[index] = weight;
    }

    /// <summary>Feeds <paramref name="source"/> into input <paramref name="index"/>, replacing what was there.</summary>
    public void ConnectInput(int index, AnimationNode source, float weight = 1f)
    {
        ThrowIfInvalid();
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfInvalid();
        if (source.Graph != Graph)
        {
            throw new InvalidOperationException("Nodes of different animation graphs cannot be connected.");
        }
        if (source.Consumer != null)
        {
            throw new InvalidOperationException("The node already feeds another input; disconnect it first.");
        }
        for (INodeConsumer? up = this; up is AnimationNode node; up = node.Consumer)
        {
            if (node == source)
            {
                throw new InvalidOperationException("Connecting these nodes would make a cycle.");
            }
        }
        if (index < 0 || index >= _inputs.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The node has {_inputs.Length} inputs.");
        }
        DisconnectInput(index);
        _inputs[index] = source;
        _weights[index] = weight;
        source.Consumer = this;
    }

    /// <summary>Empties the input; its weight stays.</summary>
    public void DisconnectInput(int index)
    {
        ThrowIfInvalid();
        var source = _inputs[index];
        if (source != null)
        {
            source.Consumer = null;
            _inputs[index] = null;
        }
    }

    /// <summary>Destroys this node alone: its inputs stay alive, unconnected.</summary>
    public void Destroy()
    {
        ThrowIfInvalid();
        DetachFromGraph();
        Graph.Forget(this);
    }

    internal void DetachFromGraph()
    {
        Consumer?.Release(this);
        Consumer = null;
        for (var i = 0; i < _inputs.Length; i++)
        {
            if (_inputs[i] != null)
            {
                _inputs[i]!.Consumer = null;
                _inputs[i] = null;
            }
        }
        _destroyed = true;
    }

    /// <summary>Moves clip time on through this node and everything feeding it.</summary>
    internal void AdvanceTree(double deltaSeconds)
    {
        Advance(deltaSeconds);
        foreach (var input in _inputs)
        {
            input?.AdvanceTree(deltaSeconds);
        }
    }

    private protected virtual void Advance(double deltaSeconds)
    {
    }

    /// <summary>Writes this node's pose into <paramref name="result"/>, passing through <paramref name="below"/> where it drives nothing.</summary>
    internal abstract void Evaluate(AnimationEvaluation evaluation, AnimationPose below, AnimationPose result);

    void INodeConsumer.Release(AnimationNode source)
    {
        for (var i = 0; i < _inputs.Length; i++)
        {
            if (_inputs[i] == source)
            {
                _inputs[i] = null;
            }
        }
    }

    internal AnimationNode? InputAt(int index) => _inputs[index];

    internal float WeightAt(int index) => _weights[index];

    private protected void ThrowIfInvalid()
    {
        if (!IsValid)
        {
            throw new InvalidOperationException($"This {GetType().Name} was destroyed.");
        }
    }
}
