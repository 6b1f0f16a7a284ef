using System.Numerics;
using Zelka.Engine.Animation;

namespace Zelka.Engine.Tests.Animation;

/// <summary>A small rig layout and clip builders shared by the blending tests.</summary>
internal static class PoseFixture
{
    public const string Root = "root";
    public const string Hips = "root/root.x";
    public const string Leg = "root/root.x/thigh_l.x";
    public const string Spine = "root/root.x/spine_01.x";
    public const string Head = "root/root.x/spine_01.x/head.x";

    public static readonly string[] Paths = [Root, Hips, Leg, Spine, Head];

    public static BoneLayout Layout(Action<string, string>? missingBone = null)
    {
        var rest = new AnimationPose(Paths.Length);
        for (var i = 0; i < Paths.Length; i++)
        {
            rest.Positions[i] = new Vector2(0, i * 0.1f);
            rest.Scales[i] = Vector2.One;
        }
        return new BoneLayout(Paths, rest, missingBone);
    }

    /// <summary>A clip that holds every named bone at one rotation (degrees).</summary>
    public static AnimationClip HoldRotation(string name, float degrees, params string[] bones) =>
        new(name, 1f, AnimationWrapMode.Loop,
            bones.Select(b => new BoneTrack(b, rotation: Constant(degrees))));

    /// <summary>A clip whose bone rotation goes linearly from 0 to <paramref name="end"/> over its length.</summary>
    public static AnimationClip RotationRamp(string bone, float length, float end, AnimationWrapMode wrap) =>
        new("ramp", length, wrap,
            [new BoneTrack(bone, rotation: new AnimationCurve(CurveInterpolation.Linear, [new(0, 0), new(length, end)]))]);

    public static AnimationCurve Constant(float value) => new(CurveInterpolation.Linear, [new Keyframe(0, value)]);

    public static AnimationPose Sample(AnimationGraph graph, AnimationNode source, BoneLayout layout)
    {
        var pose = new AnimationPose(layout.Count);
        graph.Sample(source, layout, pose);
        return pose;
    }
}
