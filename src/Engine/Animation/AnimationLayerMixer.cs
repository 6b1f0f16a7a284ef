namespace Zelka.Engine.Animation;

/// <summary>
/// Stacks its inputs as layers, first at the bottom: each layer is evaluated over the result of the layers below
/// it and moves the bones of its mask (all bones without one) toward its pose by the layer's weight. Channels a
/// layer's clips do not drive therefore pass through from below.
/// </summary>
public sealed class AnimationLayerMixer : AnimationNode
{
    private readonly TransformMask?[] _masks;
    private readonly bool[]?[] _resolved;
    private readonly BoneLayout?[] _resolvedFor;
    private readonly int[] _resolvedVersion;

    internal AnimationLayerMixer(AnimationGraph graph, int layerCount)
        : base(graph, layerCount)
    {
        _masks = new TransformMask?[layerCount];
        _resolved = new bool[]?[layerCount];
        _resolvedFor = new BoneLayout?[layerCount];
        _resolvedVersion = new int[layerCount];
    }

    /// <summary>Limits a layer to the bones of the mask; null lets it drive the whole body.</summary>
    public void SetLayerMask(int layer, TransformMask? mask)
    {
        ThrowIfInvalid();
        _masks[layer] = mask;
        _resolved[layer] = null;
        _resolvedFor[layer] = null;
    }

    internal override void Evaluate(AnimationEvaluation evaluation, AnimationPose below, AnimationPose result)
    {
        result.CopyFrom(below);
        var scratch = evaluation.Rent();
        for (var i = 0; i < InputCount; i++)
        {
            var input = InputAt(i);
            var weight = WeightAt(i);
            if (input == null || weight == 0)
            {
                continue;
            }
            input.Evaluate(evaluation, result, scratch);
            result.BlendToward(scratch, weight, ResolvedMask(i, evaluation.Layout));
        }
        evaluation.Return(scratch);
    }

    private bool[]? ResolvedMask(int layer, BoneLayout layout)
    {
        var mask = _masks[layer];
        if (mask == null)
        {
            return null;
        }
        if (_resolvedFor[layer] != layout || _resolvedVersion[layer] != mask.Version)
        {
            _resolved[layer] = mask.Resolve(layout);
            _resolvedFor[layer] = layout;
            _resolvedVersion[layer] = mask.Version;
        }
        return _resolved[layer];
    }
}
