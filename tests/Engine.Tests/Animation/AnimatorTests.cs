/*
 * Runs animation graphs through an animator on a scene hierarchy and checks the local transforms
 * that reach the bones. The constructor builds a small model whose child names, joined by slashes,
 * match the paths in PoseFixture. Most tests call Graph to wire one clip player to the animator's
 * output, evaluate with a time step, and then read the spine or leg transform.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using static Zelka.Engine.Tests.Animation.PoseFixture;

namespace Zelka.Engine.Tests.Animation;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests go
/// through process-wide state such as Log.
/// </summary>
[Collection("Engine statics")]
public sealed class AnimatorTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SceneObject _model;
    private readonly Animator _animator;
    private readonly Transform _spine;
    private readonly Transform _leg;

    public AnimatorTests()
    {
        // Bone paths start below the model, so its own name is not part of them: the leg is
        // "root/root.x/thigh_l.x".
        _model = new SceneObject("Character2");
        var root = new SceneObject("root", _model.Transform);
        var hips = new SceneObject("root.x", root.Transform);
        _leg = new SceneObject("thigh_l.x", hips.Transform).Transform;
        // The rest values of leg and spine differ from zero, depth included, so a bone reset to
        // its rest pose can be told from one that was cleared.
        _leg.LocalPosition = new Vector3(-0.1f, 0, 0.5f);
        _spine = new SceneObject("spine_01.x", hips.Transform).Transform;
        _spine.LocalEulerZ = 5f;
        _animator = _model.AddComponent<Animator>();
    }

    public void Dispose() => _host.Dispose();

    private AnimationGraph Graph(out AnimationClipPlayer player, AnimationClip clip)
    {
        // The model is passed as the graph's owner, which ties the graph's life to it.
        var graph = new AnimationGraph("test", _model);
        player = graph.CreateClipPlayer(clip);
        graph.CreateOutput("out", _animator, player);
        return graph;
    }

    [Fact]
    public void EachEvaluationStartsFromTheRestPoseSoATwistWrittenAfterItNeverAccumulates()
    {
        var graph = Graph(out _, HoldRotation("aim", 20, Spine));

        for (var frame = 0; frame < 5; frame++)
        {
            graph.Evaluate(1 / 60f);
            Assert.Equal(20f, _spine.LocalEulerZ, 3);
            // Turns the spine a further 30 degrees after the animation, as a script might. The
            // next evaluation has to bring it back to 20, not build on 50.
            _spine.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * Mathf.Deg2Rad) * _spine.Rotation;
        }
        graph.Evaluate(1 / 60f);

        Assert.Equal(20f, _spine.LocalEulerZ, 3);
    }

    [Fact]
    public void BonesTheClipDoesNotDriveAreResetToTheirRestPoseKeepingDepth()
    {
        var graph = Graph(out _, HoldRotation("aim", 20, Spine));
        graph.Evaluate(0);
        // The clip has no track for the leg, so only the reset to the rest pose can undo these
        // values.
        _leg.LocalPosition = new Vector3(3, 3, 3);
        _leg.LocalEulerZ = 90;

        graph.Evaluate(0);

        // Poses hold two-dimensional positions, so the depth of 0.5 has to be restored from the
        // bone's rest state, not kept from the 3 written above.
        Assert.Equal(new Vector3(-0.1f, 0, 0.5f), _leg.LocalPosition);
        Assert.Equal(0f, _leg.LocalEulerZ, 3);
    }

    [Fact]
    public void AClipWithABonePathTheModelLacksWarnsOnceAndStillPlaysTheRest()
    {
        using var capture = Log.Capture();
        var graph = Graph(out _, HoldRotation("root|Odd", 20, "root/root.x/tail.x", Spine));

        graph.Evaluate(0.1f);
        graph.Evaluate(0.1f);
        // A second graph with a different clip lacks the same path on the same animator, and the
        // total must still be one warning. It is evaluated last, so its 10 degrees are what the
        // spine shows.
        var other = new AnimationGraph("other", _model);
        other.CreateOutput("out", _animator, other.CreateClipPlayer(HoldRotation("root|Odd2", 10, "root/root.x/tail.x", Spine)));
        other.Evaluate(0);

        Assert.Equal(1, capture.Count(LogLevel.Warning, "root/root.x/tail.x"));
        Assert.Equal(10f, _spine.LocalEulerZ, 3);
    }

    [Theory]
    [InlineData(AnimationWrapMode.Clamp, 1f, 1.0f, 100f)]
    [InlineData(AnimationWrapMode.Clamp, 1f, 1.5f, 100f)]
    [InlineData(AnimationWrapMode.Loop, 1f, 1.0f, 0f)]
    [InlineData(AnimationWrapMode.Loop, 1f, 1.5f, 50f)]
    [InlineData(AnimationWrapMode.Loop, -1f, 0.25f, 75f)]
    [InlineData(AnimationWrapMode.Clamp, -1f, 0.25f, 0f)]
    [InlineData(AnimationWrapMode.Loop, 2f, 0.25f, 50f)]
    public void PlayersAdvanceBySpeedAndTheClipWrapsOrClamps(AnimationWrapMode wrap, float speed, float seconds, float degrees)
    {
        // The ramp turns 100 degrees in one second. Looping at speed -1 for 0.25 s puts the player
        // at -0.25, which wraps to 0.75 and gives 75 degrees; clamping the same time gives 0.
        // Exactly at the end, a loop is back at 0 while a clamped clip stays at 100.
        var graph = Graph(out var player, RotationRamp(Spine, 1f, 100f, wrap));
        player.Speed = speed;

        // Four steps check that time adds up across evaluations. The quarters used here are exact
        // in binary, so the cases of 1.0 land precisely on the clip's end.
        for (var i = 0; i < 4; i++)
        {
            graph.Evaluate(seconds / 4);
        }

        // The player's own time is neither wrapped nor clamped; only the time at which the clip is
        // read is.
        Assert.Equal(seconds * speed, player.Time, 4);
        Assert.Equal(degrees, _spine.LocalEulerZ, 2);
    }

    [Fact]
    public void WalkingBackwardsFromTheStartWrapsToTheEndOfALoop()
    {
        var graph = Graph(out var player, RotationRamp(Spine, 2f, 40f, AnimationWrapMode.Loop));
        player.Speed = -2f;
        player.Time = 0;

        graph.Evaluate(0.25f);

        Assert.Equal(-0.5, player.Time, 4);
        // The time of -0.5 wraps to 1.5 in the two-second clip, and 40 * 1.5 / 2 = 30.
        Assert.Equal(30f, _spine.LocalEulerZ, 2);
    }

    [Fact]
    public void OnlyPlayersFeedingAnOutputAdvance()
    {
        var graph = Graph(out var fed, HoldRotation("a", 1, Spine));
        // This player belongs to the graph but is connected to no output, so evaluation must pass
        // it by.
        var loose = graph.CreateClipPlayer(HoldRotation("b", 1, Spine));

        graph.Evaluate(0.5f);

        Assert.Equal(0.5, fed.Time, 5);
        Assert.Equal(0.0, loose.Time, 5);
    }

    [Fact]
    public void AnUpperLayerMaskedFromTheSpineBoneTwistsTheTorsoAndLeavesTheLegsWalking()
    {
        // Added before the mask is built from the hierarchy, so that the spine has a child for the
        // mask to take in.
        var arm = new SceneObject("upperarm_l.x", _spine).Transform;
        var graph = new AnimationGraph("layers", _model);
        var layers = graph.CreateLayerMixer(2);
        layers.ConnectInput(0, graph.CreateClipPlayer(HoldRotation("walk", 30, Leg, Spine, Spine + "/upperarm_l.x")), 1f);
        layers.ConnectInput(1, graph.CreateClipPlayer(HoldRotation("shot", 80, Leg, Spine, Spine + "/upperarm_l.x")), 1f);
        var mask = TransformMask.ForSubtree(_model.Transform, _spine);
        layers.SetLayerMask(1, mask);
        graph.CreateOutput("out", _animator, layers);

        graph.Evaluate(0);

        // The mask lists the chosen bone itself first, then its descendants, with paths relative
        // to the model.
        Assert.Equal([Spine, Spine + "/upperarm_l.x"], Enumerable.Range(0, mask.TransformPathCount).Select(mask.GetTransformPath));
        Assert.Equal(30f, _leg.LocalEulerZ, 3);
        Assert.Equal(80f, _spine.LocalEulerZ, 3);
        Assert.Equal(80f, arm.LocalEulerZ, 3);
    }

    [Fact]
    public void AGraphDiesWithItsOwner()
    {
        var graph = Graph(out var player, HoldRotation("a", 1, Spine));

        EngineObject.Destroy(_model);

        // No frame passes after the model is destroyed, so the graph and its nodes must become
        // invalid at once.
        Assert.False(graph.IsValid);
        Assert.False(player.IsValid);
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate(0));
    }

    [Fact]
    public void AnAvatarBindsItsBonesAtItsRestPoseAndWarnsOnceForOnesTheModelLacks()
    {
        using var capture = Log.Capture();
        _animator.Avatar = new Avatar("rig", [
            new AvatarBone("root", Vector3.Zero, 0, Vector2.One),
            new AvatarBone("root/root.x", Vector3.Zero, 0, Vector2.One),
            new AvatarBone("root/root.x/spine_01.x", new Vector3(0, 0.2f, 0), -10, new Vector2(2, 1)),
            new AvatarBone("root/root.x/arm.x", Vector3.Zero, 0, Vector2.One),
        ]);
        // The leg exists in the model but not in the avatar, so the clip's track for it finds no
        // bone and is warned about. The avatar decides which bones are bound.
        var graph = Graph(out _, HoldRotation("a", 1, Leg));

        graph.Evaluate(0);
        graph.Evaluate(0);

        // Of the avatar's four bones, the model lacks only the arm.
        Assert.Equal(3, _animator.BoundBoneCount);
        Assert.Equal(new Vector3(0, 0.2f, 0), _spine.LocalPosition);
        // The angle of -10 reads back as 350, and the two-dimensional scale below gets a depth of
        // 1.
        Assert.Equal(350f, _spine.LocalEulerZ, 3);
        Assert.Equal(new Vector3(2, 1, 1), _spine.LocalScale);
        Assert.Equal(1, capture.Count(LogLevel.Warning, "root/root.x/arm.x"));
        Assert.Equal(1, capture.Count(LogLevel.Warning, Leg));
    }

    [Fact]
    public void AvatarsBuildTheirBonesUnderAModelRoot()
    {
        var target = new SceneObject("Other");
        var avatar = new Avatar("rig", [
            new AvatarBone("root", Vector3.Zero, 0, Vector2.One),
            new AvatarBone("root/root.x", new Vector3(0, 1, 0), 45, Vector2.One),
        ]);

        avatar.BuildBones(target.Transform);

        var hips = target.Transform.Find("root/root.x");
        Assert.NotNull(hips);
        Assert.Equal(45f, hips.LocalEulerZ, 3);
        // A bone whose parent path is not in the avatar is refused when the avatar is constructed,
        // before any bones are built.
        Assert.Throws<ArgumentException>(() => new Avatar("bad", [new AvatarBone("a/b", Vector3.Zero, 0, Vector2.One)]));
    }
}
