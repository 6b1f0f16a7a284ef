/*
 * Checks how mixers and layer mixers combine clip players into one pose, and what bones and
 * channels without a track end up with. Each test wires nodes in the graph, samples them into a
 * new pose through PoseFixture and reads the values back by layout index. The clips hold constant
 * values, so the expected numbers come from weights, masks and the rest pose rather than from
 * time.
 */
using Zelka.Engine.Animation;
using static Zelka.Engine.Tests.Animation.PoseFixture;

namespace Zelka.Engine.Tests.Animation;

public sealed class AnimationGraphBlendTests
{
    private readonly BoneLayout _layout = Layout();
    private readonly AnimationGraph _graph = new("test");

    /// <summary>
    /// Samples the graph again on each call, so a weight changed between two calls shows in the
    /// second.
    /// </summary>
    private float Rotation(AnimationNode source, string bone) =>
        Sample(_graph, source, _layout).Rotations[_layout.IndexOf(bone)];

    [Theory]
    [InlineData(1f, 0f, 10f)]
    [InlineData(0f, 1f, 50f)]
    [InlineData(0.75f, 0.25f, 20f)]
    [InlineData(0.5f, 0f, 5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 60f)]
    public void MixerWeightsBlendTwoClipsWithoutNormalising(float standWeight, float walkWeight, float expected)
    {
        var mixer = _graph.CreateMixer(2);
        mixer.ConnectInput(0, _graph.CreateClipPlayer(HoldRotation("stand", 10, Spine)), standWeight);
        mixer.ConnectInput(1, _graph.CreateClipPlayer(HoldRotation("walk", 50, Spine)), walkWeight);

        // The result is the plain weighted sum: 0.75 * 10 + 0.25 * 50 = 20, a lone weight of 0.5
        // gives 5, and two full weights give 60 rather than the average of 30.
        Assert.Equal(expected, Rotation(mixer, Spine), 4);
    }

    [Fact]
    public void MixedRotationsTurnTheShortWayRound()
    {
        var mixer = _graph.CreateMixer(2);
        mixer.ConnectInput(0, _graph.CreateClipPlayer(HoldRotation("a", 170, Spine)), 0.5f);
        mixer.ConnectInput(1, _graph.CreateClipPlayer(HoldRotation("b", -170, Spine)), 0.5f);

        var angle = Rotation(mixer, Spine);

        // The two angles lie 20 degrees apart across the half turn, while a plain average would
        // give 0. Either sign of 180 is the same direction, hence the absolute value.
        Assert.Equal(180f, Math.Abs(AnimationPose.DeltaDegrees(0, angle)), 3);
    }

    [Fact]
    public void AMaskedUpperLayerLeavesTheLegsToTheBaseLayer()
    {
        var layers = _graph.CreateLayerMixer(2);
        layers.ConnectInput(0, _graph.CreateClipPlayer(HoldRotation("walk", 30, Leg, Spine, Head)), 1f);
        layers.ConnectInput(1, _graph.CreateClipPlayer(HoldRotation("shot", 80, Leg, Spine, Head)), 1f);
        layers.SetLayerMask(1, TransformMask.ForSubtree(Paths, Spine));

        // The mask takes in the spine and the head below it. The leg is the spine's sibling, so it
        // keeps the base layer's 30.
        Assert.Equal(30f, Rotation(layers, Leg), 4);
        Assert.Equal(80f, Rotation(layers, Spine), 4);
        Assert.Equal(80f, Rotation(layers, Head), 4);

        layers.SetInputWeight(1, 0.5f);
        // Half a layer goes half the way from the base: 30 + (80 - 30) * 0.5 = 55.
        Assert.Equal(55f, Rotation(layers, Head), 4);
        Assert.Equal(30f, Rotation(layers, Leg), 4);
    }

    [Fact]
    public void AnUnmaskedLayerCoversTheWholeBodyButPassesThroughChannelsItsClipLacks()
    {
        var layers = _graph.CreateLayerMixer(2);
        var walk = new AnimationClip("walk", 1, AnimationWrapMode.Loop,
            [new BoneTrack(Leg, rotation: Constant(30), positionY: Constant(0.7f)), new BoneTrack(Head, rotation: Constant(5))]);
        layers.ConnectInput(0, _graph.CreateClipPlayer(walk), 1f);
        layers.ConnectInput(1, _graph.CreateClipPlayer(HoldRotation("hit", -40, Leg)), 1f);

        var pose = Sample(_graph, layers, _layout);

        // The upper clip has only a rotation track for the leg, so the leg's height still comes
        // from the walk, as does the whole head.
        Assert.Equal(-40f, pose.Rotations[_layout.IndexOf(Leg)], 4);
        Assert.Equal(0.7f, pose.Positions[_layout.IndexOf(Leg)].Y, 4);
        Assert.Equal(5f, pose.Rotations[_layout.IndexOf(Head)], 4);
    }

    [Fact]
    public void BonesNoClipDrivesStayAtTheirRestPose()
    {
        var pose = Sample(_graph, _graph.CreateClipPlayer(HoldRotation("x", 10, Spine)), _layout);

        var hips = _layout.IndexOf(Hips);
        // The hips rest at a height of 0.1, so a pose merely left at zero would not pass.
        Assert.Equal(_layout.Rest.Positions[hips], pose.Positions[hips]);
        Assert.Equal(_layout.Rest.Rotations[hips], pose.Rotations[hips]);
    }

    [Fact]
    public void AClipPathTheRigLacksIsReportedOnceAndTheRestStillPlays()
    {
        var reported = new List<string>();
        var layout = Layout((_, path) => reported.Add(path));
        var clip = HoldRotation("x", 10, "root/root.x/tail.x", Spine);

        var pose = Sample(_graph, _graph.CreateClipPlayer(clip), layout);
        // A second player of the same clip on the same layout must not report the path again.
        Sample(_graph, _graph.CreateClipPlayer(clip), layout);

        Assert.Equal(["root/root.x/tail.x"], reported);
        Assert.Equal(10f, pose.Rotations[layout.IndexOf(Spine)]);
    }
}
