namespace Zelka.Engine.Animation;

/// <summary>
/// Blends its inputs by their weights, which are not normalised: the weighted average of the inputs is applied
/// over the pose below by the sum of the weights, so weights summing to less than 1 leave the rest to that pose,
/// an empty mixer passes it on, and rotations average the short way round. Weights of 0 or less are skipped.
/// </summary>
public sealed class AnimationMixer : AnimationNode
{
    internal AnimationMixer(AnimationGraph graph, int inputCount)
        : base(graph, inputCount)
    {
    }

    internal override void Evaluate(AnimationEvaluation evaluation, AnimationPose below, AnimationPose result)
    {
        var scratch = evaluation.Rent();
        var total = 0f;
        for (var i = 0; i < InputCount; i++)
        {
            var input = InputAt(i);
            var weight = WeightAt(i);
            if (input == null || !(weight > 0))
            {
                continue;
            }
            input.Evaluate(evaluation, below, scratch);
            total += weight;
            if (total == weight)
            {
                result.CopyFrom(scratch);
            }
            else
            {
                result.BlendToward(scratch, weight / total, null);
            }
        }
        evaluation.Return(scratch);
        if (total == 0)
        {
            result.CopyFrom(below);
        }
        else if (total != 1)
        {
            result.ScaleStepFrom(below, total);
        }
    }
}
