/*
 * Checks the player's layered animation: legs and upper body follow different clips, the legs turn
 * toward the movement and the spine twists back to the aim. Most tests build a player on the
 * shipped rig with made-up clips, start the run, then press keys, turn the aim line or dispatch
 * game events and step 0.02 s at a time. Since the made-up clips give different angles to the
 * thigh and upper arm, BoneAngle reveals which clip drives a bone. Angles are counted
 * counter-clockwise from up.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Game.Tests.PlayerTests;
using EngineResources = Zelka.Engine.Resources.Resources;

namespace Zelka.Game.Tests.Animation;

[Collection("Engine statics")]
public sealed class PlayerAnimationControllerTests
{
    private const float Step = 0.02f;
    private const string Thigh = "root/root.x/thigh_l.x";
    private const string UpperArm = "root/root.x/spine_01.x/spine_02.x/upperarm_r.x";
    private const string Spine = "root/root.x/spine_01.x";

    // Each clip holds the thigh and the upper arm at its own angle, so a bone's angle tells which clip drives it.
    // The walk ramps the thigh from 0 to 100 degrees over its second, so the thigh also shows the walk's time.
    private static AnimationClip StandClip => HoldClip("stand", 1f, 1f, 1f);

    private static AnimationClip WalkClip => new("walk", 1f, AnimationWrapMode.Loop,
    [
        new BoneTrack(Thigh, rotation: new AnimationCurve(CurveInterpolation.Linear, [new(0f, 0f), new(1f, 100f)])),
        new BoneTrack(UpperArm, rotation: Constant(2f)),
    ]);

    // 0.15 s at speed 3 lasts 0.05 s: the 0.08 s minimum wins.
    private static AnimationClip ShotClip => HoldClip("shot", 0.15f, 30f, 30f);

    // 0.4 s at speed 2: 0.2 s.
    private static AnimationClip ReloadClip => HoldClip("reload", 0.4f, 40f, 40f);

    // 0.2 s at speed 2: 0.1 s.
    private static AnimationClip HitClip => HoldClip("hit", 0.2f, 50f, 50f);

    [Fact]
    public void WalkingHoldsTheShotsFirstFrameOnTheUpperBodyWhileTheLegsWalk()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        Assert.True(animation.IsGraphReady);
        // An empty name means that no upper-body action is playing, so the stand clip's 1 degree
        // shows on both bones.
        Assert.Equal("", animation.CurrentUpperClipName);
        Assert.Equal(1f, BoneAngle(player, UpperArm), 3);
        Assert.Equal(1f, BoneAngle(player, Thigh), 3);

        // Aiming up while W moves up makes this a forward walk, not a backpedal.
        AimAt(player, 0f);
        fixture.Backend.SetKey(Key.W, true);
        // Ten steps are 0.2 s. At speed 2 the walk reaches 0.4 s, which its ramp shows as 40
        // degrees on the thigh.
        fixture.Host.Step(10, Step);

        Assert.Equal("shot (FirstFrame)", animation.CurrentUpperClipName);
        // The walk clip alone would put the arm at 2 degrees.
        Assert.Equal(30f, BoneAngle(player, UpperArm), 3);
        // The mask keeps the shot off the legs: the thigh follows the walk at speed 2 from time 0.
        Assert.Equal(2f * 10 * Step * 100f, BoneAngle(player, Thigh), 1);
    }

    [Fact]
    public void ReleasingMovementFadesToStandAndRestartsTheStandClip()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        AimAt(player, 0f);
        fixture.Backend.SetKey(Key.W, true);
        fixture.Host.Step(10, Step);

        fixture.Backend.SetKey(Key.W, false);
        // Three steps are 0.06 s, about the middle of the fade back to stand. Four more make 0.14
        // s, past its end.
        fixture.Host.Step(3, Step);
        Assert.InRange(animation.BaseWalkWeight, 0.4f, 0.6f);
        // The held aim pose stays on the upper body while the legs are still fading and goes only
        // when the fade is done.
        Assert.Equal("shot (FirstFrame)", animation.CurrentUpperClipName);

        fixture.Host.Step(4, Step);
        Assert.Equal(0f, animation.BaseWalkWeight);
        Assert.Equal("", animation.CurrentUpperClipName);
        Assert.Equal(1f, BoneAngle(player, Thigh), 3);
    }

    [Fact]
    public void WalkingAwayFromTheAimPlaysTheWalkBackwardsWithTheLegsOnTheAimSide()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        AimAt(player, 0f);

        // The aim is up and S moves down, so the movement points straight away from the aim.
        fixture.Backend.SetKey(Key.S, true);
        fixture.Host.Step(1, Step);
        var first = BoneAngle(player, Thigh);
        fixture.Host.Step(1, Step);
        var second = BoneAngle(player, Thigh);
        // These further steps give the legs time to settle before their angle is checked.
        fixture.Host.Step(40, Step);

        Assert.True(animation.IsBackpedaling);
        // Played backwards, the walk starts from its end at 100 degrees. One 0.02 s step at speed
        // 2 takes off 4, leaving 96.
        Assert.Equal(100f - 2f * Step * 100f, first, 1);
        Assert.True(second < first, $"The walk should run backwards: {first} then {second}.");
        // The movement points to 180 degrees, but while backpedalling the legs face the opposite
        // way, which is the aim's 0.
        Assert.Equal(0f, animation.CurrentLowerBodyAngleDegrees, 1);
    }

    [Fact]
    public void ABackpedalClipPlaysForwardWhenWalkingAwayFromTheAim()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        // 70 degrees belongs to no other clip in use, so finding it on the thigh proves that the
        // backpedal clip replaced the walk.
        var backpedal = HoldClip("backpedal", 1f, 70f, 70f);
        var (player, animation) = BuildAnimatedPlayer(fixture, a => a.backpedalClip = backpedal);
        StartRun(fixture);
        AimAt(player, 0f);

        fixture.Backend.SetKey(Key.S, true);
        fixture.Host.Step(5, Step);

        Assert.True(animation.IsBackpedaling);
        Assert.Equal(70f, BoneAngle(player, Thigh), 3);
    }

    [Fact]
    public void AShotPlaysTheShotForTheMinimumTimeThenTheReloadThenTheDefaultPose()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.5f);
        // The shot lasts 0.08 s and the reload 0.2 s, so the sequence ends at 0.28 s. The checks
        // fall at 0.06 s (shot), 0.10 s and 0.26 s (reload) and 0.30 s (nothing).
        fixture.Host.Step(3, Step);
        Assert.Equal("shot", animation.CurrentUpperClipName);
        Assert.Equal(30f, BoneAngle(player, UpperArm), 3);
        // A whole-body pose would move the legs too; the mask keeps them standing.
        Assert.Equal(1f, BoneAngle(player, Thigh), 3);

        fixture.Host.Step(2, Step);
        Assert.Equal("reload", animation.CurrentUpperClipName);
        fixture.Host.Step(8, Step);
        Assert.Equal("reload", animation.CurrentUpperClipName);

        fixture.Host.Step(2, Step);
        Assert.Equal("", animation.CurrentUpperClipName);
        Assert.Equal(1f, BoneAngle(player, UpperArm), 3);
    }

    [Fact]
    public void AHitDuringTheShotAndReloadCancelsItAndPlaysTheHit()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.5f);
        // At 0.12 s the shot's 0.08 s are over and the reload is running.
        fixture.Host.Step(6, Step);
        Assert.Equal("reload", animation.CurrentUpperClipName);

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, Vector2.UnitX);
        // One step is enough for the hit to replace the reload, with the arm fully at the hit's 50
        // degrees.
        fixture.Host.Step(1, Step);
        Assert.Equal("hit", animation.CurrentUpperClipName);
        Assert.Equal(50f, BoneAngle(player, UpperArm), 3);

        // The hit lasts 0.1 s, so after another 0.3 s it is over, and the cancelled reload must
        // not have come back.
        fixture.Host.Step(15, Step);
        Assert.Equal("", animation.CurrentUpperClipName);
    }

    [Fact]
    public void TheLowerBodyTurnsTowardTheMoveAndTheUpperBodyTwistsTowardTheAim()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        AimAt(player, 0f);

        // D moves right, which is -90 degrees. That is only a quarter turn from the aim, so the
        // player does not backpedal.
        fixture.Backend.SetKey(Key.D, true);
        fixture.Host.Step(60, Step);

        Assert.False(animation.IsBackpedaling);
        Assert.Equal(-90f, animation.CurrentLowerBodyAngleDegrees, 0);
        // The same angle must reach the model's own rotation and not just the controller's
        // property.
        Assert.Equal(-90f, ZAngle(ModelRoot(player).Rotation), 0);
        Assert.Equal(90f, animation.CurrentUpperBodyTwistDegrees, 0);
        // The twist undoes the legs' turn: the chest faces the aim.
        var spine = ModelRoot(player).Find(Spine)!;
        // World rotation is read here: the legs' -90 and the twist of +90 cancel out.
        Assert.Equal(0f, ZAngle(spine.Rotation), 0);
    }

    [Fact]
    public void TurningAcrossTheBackTakesTheShortWay()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        // With the aim straight down, both diagonals used here lie 45 degrees from it, so neither
        // one counts as a backpedal.
        AimAt(player, 180f);
        fixture.Backend.SetKey(Key.S, true);
        fixture.Backend.SetKey(Key.A, true);
        fixture.Host.Step(60, Step);
        Assert.Equal(135f, animation.CurrentLowerBodyAngleDegrees, 0);

        // S stays pressed throughout; swapping A for D turns the movement from down-left to
        // down-right.
        fixture.Backend.SetKey(Key.A, false);
        fixture.Backend.SetKey(Key.D, true);
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // The angle is recorded in every frame, because a turn the long way round would end
            // facing the same way and show only in between.
            fixture.Host.Step(1, Step);
            angles.Add(animation.CurrentLowerBodyAngleDegrees);
        }

        // 135 to -135 through 180 (90 degrees), never back through 0 (270 degrees).
        Assert.All(angles, a => Assert.InRange(a, 134f, 232f));
        // The controller's angle runs on past 180, so -135 appears as 225 here, while the model's
        // rotation reads -135 below.
        Assert.Equal(225f, angles[^1], 0);
        Assert.Equal(-135f, ZAngle(ModelRoot(player).Rotation), 0);
    }

    [Fact]
    public void ManyFullTurnsReCentreTheAngleWithoutAJump()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, animation) = BuildAnimatedPlayer(fixture);
        StartRun(fixture);
        // Counter-clockwise from up in steps of 45 degrees; the aim follows the legs so nothing backpedals.
        (Key[] Keys, float Angle)[] compass =
        [
            ([Key.W], 0f), ([Key.W, Key.A], 45f), ([Key.A], 90f), ([Key.S, Key.A], 135f),
            ([Key.S], 180f), ([Key.S, Key.D], -135f), ([Key.D], -90f), ([Key.W, Key.D], -45f),
        ];
        // Turning is added up from the model's real rotation, apart from the controller's own
        // unwrapped angle, so the two can be checked against each other.
        var previous = ZAngle(ModelRoot(player).Rotation);
        var turned = 0f;
        var largest = 0f;
        // The first entry is the starting direction and adds no turn. The 24 changes after it make
        // 24 x 45 = 1080 degrees, and the extra entry closes the third turn.
        for (var turn = 0; turn < 3 * compass.Length + 1; turn++)
        {
            var (keys, angle) = compass[turn % compass.Length];
            // The four keys are set every time, so those of the previous direction are released.
            foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D })
            {
                fixture.Backend.SetKey(key, keys.Contains(key));
            }
            AimAt(player, angle);
            // Fifteen steps, 0.3 s, let the legs reach a direction before the next one is set.
            for (var i = 0; i < 15; i++)
            {
                fixture.Host.Step(1, Step);
                var now = ZAngle(ModelRoot(player).Rotation);
                // DeltaAngle takes the short way round, so passing from 180 to -180 adds a small
                // step and not a full turn back.
                var delta = PlayerAnimationController.DeltaAngle(previous, now);
                // Re-centring changes the angle by whole turns and must not show on the model. A
                // visible jump would leave this range, whose lower end allows for a slight swing
                // back.
                Assert.InRange(delta, -1f, 20f);
                turned += delta;
                previous = now;
                // The unwrapped angle is tracked here, since only it shows how far the spring has
                // wound.
                largest = MathF.Max(largest, MathF.Abs(animation.CurrentLowerBodyAngleDegrees));
            }
        }

        // The model must have made the three turns in full, so the re-centring took none of them
        // away.
        Assert.InRange(turned, 3 * 360f - 2f, 3 * 360f + 2f);
        // Three full turns wind the spring to 1080 degrees; it is brought back by 720 once it passes 720.
        Assert.InRange(largest, 700f, 720f);
        // After the third turn the angle is 1080 - 720 = 360.
        Assert.InRange(animation.CurrentLowerBodyAngleDegrees, 3 * 360f - 720f - 2f, 3 * 360f - 720f + 2f);
    }

    [Fact]
    public void WithoutTheModelTheControllerWarnsOnceAndDoesNothing()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        using var capture = Log.Capture();
        // No rig is built under this player, so the controller has neither an animator nor clips
        // to work with.
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        StartRun(fixture);
        // The event reaches a controller without a graph, and it must neither fail nor start an
        // action.
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.5f);
        fixture.Host.Step(5, Step);

        var animation = player.GetComponent<PlayerAnimationController>()!;
        Assert.False(animation.IsGraphReady);
        Assert.Equal("", animation.CurrentUpperClipName);
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "[PlayerAnimationController] 缺少 Animator 或 Character2 动画 Clip，跳过玩家模型动画。");
    }

    [Fact]
    public void WithoutTheSpineBoneUpperActionsTakeTheWholeBody()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        using var capture = Log.Capture();
        // Renaming the bone breaks the path that the mask depends on. It is done while the player
        // is being built, before the controller looks for it. Paths through the spine stop working
        // too, so the check below reads the thigh.
        var (player, animation) = BuildAnimatedPlayer(fixture, a => a.characterRoot!.Find(Spine)!.SceneObject.Name = "chest");
        StartRun(fixture);

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.5f);
        // At 0.04 s the shot is still within its 0.08 s. Its 30 degrees on the thigh, where stand
        // has 1, show that the action reached the legs.
        fixture.Host.Step(2, Step);

        Assert.True(animation.IsGraphReady);
        Assert.Equal(30f, BoneAngle(player, Thigh), 3);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "[PlayerAnimationController] 找不到 root/root.x/spine_01.x，上半身动作会暂时覆盖全身。");
    }

    [Fact]
    public void TheLibraryFillsTheClipsThatAreNotSet()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var library = LoadLibrary();
        // Only the rig is added and no clip is assigned, so whatever the controller holds after
        // the start it must have taken from the library.
        var player = fixture.BuildTemplatePlayer(Vector2.Zero, p => library.BuildRig(p.Transform));
        StartRun(fixture);

        var animation = player.GetComponent<PlayerAnimationController>()!;
        Assert.True(animation.IsGraphReady);
        // Same compares references, so the controller has to end up with the very clip objects of
        // the library loaded here.
        Assert.Same(library.walkClip, animation.walkClip);
        Assert.Same(library.hitClip, animation.hitClip);
        Assert.Same(library.characterAvatar, animation.characterAvatar);
    }

    /// <summary>
    /// Builds the player with the shipped rig and the test clips. The clips are assigned in the
    /// build callback, ahead of StartRun, and configure runs last so that a test can add a clip or
    /// alter the rig. The callback also sets the controller, which is why it is not null on return.
    /// </summary>
    private static (Player Player, PlayerAnimationController Animation) BuildAnimatedPlayer(
        PlayerFixture fixture, Action<PlayerAnimationController>? configure = null)
    {
        var library = LoadLibrary();
        PlayerAnimationController? animation = null;
        var player = fixture.BuildTemplatePlayer(Vector2.Zero, p =>
        {
            var model = library.BuildRig(p.Transform);
            animation = p.SceneObject.AddComponent<PlayerAnimationController>();
            animation.characterRoot = model;
            animation.standClip = StandClip;
            animation.walkClip = WalkClip;
            animation.shotClip = ShotClip;
            animation.reloadClip = ReloadClip;
            animation.hitClip = HitClip;
            configure?.Invoke(animation);
        });
        return (player, animation!);
    }

    private static Character2AnimationLibrary LoadLibrary() =>
        EngineResources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath)
        ?? throw new InvalidOperationException("The character library did not load.");

    /// <summary>
    /// Call this after the player is built: it announces the game start and steps one frame, after
    /// which the tests expect the graph to be ready.
    /// </summary>
    private static void StartRun(PlayerFixture fixture)
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(1, Step);
    }

    /// <summary>Points the aim line's up axis at the angle (counter-clockwise from up).</summary>
    private static void AimAt(Player player, float degrees) =>
        player.Transform.Find("Aim Line")!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);

    private static Transform ModelRoot(Player player) => player.Transform.Find("Character2")!;

    /// <summary>
    /// The local rotation leaves out the turns of the model root and the other parents, so the
    /// result is the clip's own angle for that bone.
    /// </summary>
    private static float BoneAngle(Player player, string path) => ZAngle(ModelRoot(player).Find(path)!.LocalRotation);

    /// <summary>
    /// Twice the half-angle from Atan2 can pass 180, and DeltaAngle from 0 brings it back into half
    /// a turn either way. For 225 degrees, Atan2 gives 112.5, doubling gives 225, and the result is
    /// -135.
    /// </summary>
    private static float ZAngle(Quaternion q) => PlayerAnimationController.DeltaAngle(0f, 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg);

    /// <summary>
    /// A curve with a single key has the same value at any time.
    /// </summary>
    private static AnimationCurve Constant(float value) => new(CurveInterpolation.Linear, [new(0f, value)]);

    /// <summary>
    /// The pose is the same throughout the clip, so the length only affects how long an action
    /// lasts and never the angles that are checked.
    /// </summary>
    private static AnimationClip HoldClip(string name, float length, float thigh, float arm) =>
        new(name, length, AnimationWrapMode.Clamp,
        [
            new BoneTrack(Thigh, rotation: Constant(thigh)),
            new BoneTrack(UpperArm, rotation: Constant(arm)),
        ]);
}
