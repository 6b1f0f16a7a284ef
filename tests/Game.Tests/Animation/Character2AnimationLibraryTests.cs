/*
 * Loads the shipped character library from resources and checks its clips, its rig, the drawn
 * shapes and two of its poses. xUnit builds a new instance of the class for each test case, so the
 * constructor clears the resource cache and loads the library again, and Dispose closes the host.
 * The rig tests hang a new model under a "Player" object, and those that need a pose drive it
 * through an AnimationGraph that they evaluate by hand. The walk test needs no rig, since it reads
 * the clip's curves directly.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using EngineResources = Zelka.Engine.Resources.Resources;

namespace Zelka.Game.Tests.Animation;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters here because the resource
/// cache is static and the constructor clears it.
/// </summary>
[Collection("Engine statics")]
public sealed class Character2AnimationLibraryTests : IDisposable
{
    /// <summary>
    /// Paths are relative to the model root that BuildRig returns, and the later ones extend this
    /// one, so renaming a spine bone here moves both hands and the gun with it.
    /// </summary>
    private const string Chest = "root/root.x/spine_01.x/spine_02.x";
    private const string LeftHand = Chest + "/upperarm_l.x/lowerarm_l.x/hand_l.x";
    private const string RightHand = Chest + "/upperarm_r.x/lowerarm_r.x/hand_r.x";
    private const string Gun = RightHand + "/gun.x";

    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists by the time the
    /// library is loaded.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly Character2AnimationLibrary _library;

    public Character2AnimationLibraryTests()
    {
        // Without this, the load could return an instance that an earlier test left in the cache.
        EngineResources.ClearCache();
        _library = EngineResources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath)
            ?? throw new InvalidOperationException("The shipped library did not load.");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order is a contract: the name and loop arrays in the first test are matched to these
    /// clips by position.
    /// </summary>
    private AnimationClip?[] AllClips =>
    [
        _library.standClip, _library.walkClip, _library.runClip, _library.shotClip, _library.reloadClip,
        _library.hitClip, _library.crawlClip, _library.crawlAttackClip,
    ];

    [Fact]
    public void TheShippedLibraryLoadsWithEveryClipNamedAndWrapped()
    {
        string[] names = ["root|Stand", "root|Walk", "root|Run", "root|Shot", "root|Reload", "root|Hit", "root|Crawl", "root|CrawlAttack"];
        bool[] loops = [true, true, true, false, false, false, true, false];

        // The null-conditional read turns a missing clip into a null name that fails here, so the
        // lines below can dereference the clips.
        Assert.Equal(names, AllClips.Select(c => c?.Name));
        Assert.Equal(loops, AllClips.Select(c => c!.IsLooping));
        Assert.All(AllClips, c => Assert.True(c!.Length > 0));
        Assert.Equal(Character2AnimationLibrary.ModelName, _library.characterAvatar.Name);
    }

    [Fact]
    public void TheRigHasTheBonesTheControllersNameAndEveryClipAndShapeFindsItsBones()
    {
        // Capture begins before the rig is built, so a message logged while building or while
        // evaluating a clip makes the empty-log check fail.
        using var capture = Log.Capture();
        var model = _library.BuildRig(new SceneObject("Player").Transform);
        var animator = model.GetComponent<Animator>()!;

        Assert.Equal("Character2", model.SceneObject.Name);
        Assert.NotNull(model.Find("root/root.x/spine_01.x"));
        Assert.NotNull(model.Find("root/root.x/thigh_l.x"));
        Assert.NotNull(model.Find(Gun));
        Assert.NotNull(model.Find(Chest + "/head.x"));
        Assert.Same(_library.characterAvatar, animator.Avatar);
        foreach (var clip in AllClips)
        {
            // A clip gets its own graph, is sampled at its middle and is destroyed before the next
            // one, so two graphs never drive the animator together.
            var graph = new AnimationGraph(clip!.Name, model);
            graph.CreateOutput("out", animator, graph.CreateClipPlayer(clip));
            graph.Evaluate(clip.Length / 2);
            graph.Destroy();
        }

        Assert.Empty(capture.Entries);
        Assert.Equal(_library.characterAvatar.Bones.Count, animator.BoundBoneCount);
        Assert.All(_library.boneShapes, s => Assert.NotNull(model.Find(s.Bone)));
    }

    [Fact]
    public void TheRigIsDrawnInTheGivenPaletteWithTheHeadOnTopAndTheFeetUnderneath()
    {
        // Only one colour differs from the default palette, so a green head shows that the given
        // palette was used and not the default.
        var palette = BoneShapePalette.Default with { Secondary = Color.Green };
        var model = _library.BuildRig(new SceneObject("Player").Transform, palette);
        var shapes = model.GetComponent<RigShapes>()!;

        var renderers = shapes.Renderers.ToArray();
        // Single throws unless exactly one shape hangs directly under the bone, so this helper
        // only suits bones such as the head, hand and gun.
        int OrderOf(string boneName) => renderers.Single(r => r.Transform.Parent!.SceneObject.Name == boneName).SortingOrder;
        // Foot shapes sit one level deeper than the others, hence the grandparent's name.
        var feet = renderers.Where(r => r.Transform.Parent!.Parent!.SceneObject.Name == "foot_l.x").ToArray();

        Assert.Same(palette, shapes.Palette);
        Assert.Equal(Color.Green, ((Zelka.Engine.Shapes.Disc)renderers.Single(r => r.Transform.Parent!.SceneObject.Name == "head.x")).Color);
        Assert.Equal(renderers.Max(r => r.SortingOrder), OrderOf("head.x"));
        Assert.NotEmpty(feet);
        Assert.All(feet, f => Assert.Equal(renderers.Min(r => r.SortingOrder), f.SortingOrder));
        Assert.True(OrderOf("gun.x") > OrderOf("hand_r.x"), "the gun is under the hand that holds it");
    }

    [Fact]
    public void TheShotClipStartsInATwoHandedAimWithTheGunForward()
    {
        var model = _library.BuildRig(new SceneObject("Player").Transform);
        var graph = new AnimationGraph("shot", model);
        var player = graph.CreateClipPlayer(_library.shotClip!);
        graph.CreateOutput("out", model.GetComponent<Animator>()!, player);
        // With speed 0 the evaluation below applies the pose without moving the clip on, so the
        // checks see its start.
        player.Speed = 0;

        graph.Evaluate(0.1f);

        var left = model.Find(LeftHand)!.Position;
        var right = model.Find(RightHand)!.Position;
        var chest = model.Find(Chest)!.Position;
        // Forward is +Y here: the hands must be less than 0.1 apart and the nearer one more than
        // 0.2 ahead of the chest. A dot product above 0.99 keeps the gun within about 8 degrees of
        // +Y.
        Assert.True(Vector3.Distance(left, right) < 0.1f, $"hands {left} and {right} are apart");
        Assert.True(MathF.Min(left.Y, right.Y) - chest.Y > 0.2f, "hands are not held out in front");
        Assert.True(Vector3.Dot(model.Find(Gun)!.Up, Vector3.UnitY) > 0.99f, "the gun does not point forward");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    public void TheWalkPlayedBackwardsShowsTheSameStrideSmoothlyThroughTheLoop(float time)
    {
        // A symmetrical stride looks the same backwards as forwards half a cycle later. If the
        // clip lasted 1 s, time 0.1 would compare the curves at 0.9 and at 0.6.
        var walk = _library.walkClip!;
        var half = walk.Length / 2;
        foreach (var track in walk.Tracks)
        {
            foreach (var curve in new[] { track.PositionX, track.PositionY, track.Rotation, track.ScaleX, track.ScaleY })
            {
                // A track may leave a channel without a curve, and then there is nothing to
                // compare.
                if (curve == null)
                {
                    continue;
                }
                var backwards = curve.Evaluate(walk.WrapTime(-time));
                Assert.Equal(curve.Evaluate(walk.WrapTime(time + half)), backwards, 3);
            }
        }
    }
}
