using System.Numerics;

namespace Zelka.Engine.Animation;

/// <summary>
/// Local position, rotation (degrees about z) and scale of every bone of a layout. Blending works on these
/// values rather than on matrices so that weights mean the same on every channel.
/// </summary>
internal sealed class AnimationPose
{
    public AnimationPose(int count)
    {
        Positions = new Vector2[count];
        Rotations = new float[count];
        Scales = new Vector2[count];
    }

    public int Count => Positions.Length;

    public Vector2[] Positions { get; }

    public float[] Rotations { get; }

    public Vector2[] Scales { get; }

    public void CopyFrom(AnimationPose other)
    {
        other.Positions.CopyTo(Positions, 0);
        other.Rotations.CopyTo(Rotations, 0);
        other.Scales.CopyTo(Scales, 0);
    }

    /// <summary>Makes this pose <paramref name="below"/> plus <paramref name="factor"/> times its step from there.</summary>
    public void ScaleStepFrom(AnimationPose below, float factor)
    {
        for (var i = 0; i < Positions.Length; i++)
        {
            Positions[i] = below.Positions[i] + (Positions[i] - below.Positions[i]) * factor;
            Rotations[i] = below.Rotations[i] + DeltaDegrees(below.Rotations[i], Rotations[i]) * factor;
            Scales[i] = below.Scales[i] + (Scales[i] - below.Scales[i]) * factor;
        }
    }

    /// <summary>Moves the bones toward <paramref name="target"/> by weight; only the masked ones when a mask is given.</summary>
    public void BlendToward(AnimationPose target, float weight, bool[]? mask)
    {
        for (var i = 0; i < Positions.Length; i++)
        {
            if (mask != null && !mask[i])
            {
                continue;
            }
            Positions[i] += (target.Positions[i] - Positions[i]) * weight;
            Rotations[i] += DeltaDegrees(Rotations[i], target.Rotations[i]) * weight;
            Scales[i] += (target.Scales[i] - Scales[i]) * weight;
        }
    }

    /// <summary>to − from brought into (−180, 180].</summary>
    internal static float DeltaDegrees(float from, float to)
    {
        var delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta <= -180f)
        {
            delta += 360f;
        }
        return delta;
    }
}
