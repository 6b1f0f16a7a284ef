/*
 * Checks that animation clips load from JSON, reject malformed input, write only the channels they
 * have and map any time into their length. The loading and sampling tests share ClipJson, while
 * the bone names, the skeleton layout and the ramp clip come from PoseFixture.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using static Zelka.Engine.Tests.Animation.PoseFixture;

namespace Zelka.Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>
    /// The gaps are deliberate: the rotation names no interpolation, the leg has no positionX and
    /// the spine has only scaleX. The tests below depend on these omissions.
    /// </summary>
    private const string ClipJson = """
        {
          "name": "root|Test",
          "length": 2,
          "wrapMode": "loop",
          "tracks": [
            {
              "path": "root/root.x/thigh_l.x",
              "positionY": { "interpolation": "smooth", "keys": [[0, 0], [1, 0.5], [2, 0]] },
              "rotation": { "keys": [[0, 0], [2, 90]] }
            },
            { "path": "root/root.x/spine_01.x", "scaleX": { "keys": [[0, 2]] } }
          ]
        }
        """;

    [Fact]
    public void AClipLoadsFromJsonWithItsCurvesAndWrapMode()
    {
        var clip = AnimationClip.FromJson(ClipJson);

        Assert.Equal("root|Test", clip.Name);
        Assert.Equal(2f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(2, clip.Tracks.Count);
        var leg = clip.Tracks[0];
        Assert.Equal(CurveInterpolation.Smooth, leg.PositionY!.Interpolation);
        Assert.Equal(CurveInterpolation.Linear, leg.Rotation!.Interpolation);
        Assert.Null(leg.PositionX);
        // Halfway between the keys (0, 0) and (2, 90), linear interpolation gives 45.
        Assert.Equal(45f, leg.Rotation.Evaluate(1), 4);
    }

    /// <summary>
    /// In order: a missing name, a negative length, an unknown wrap mode, a key without a value and
    /// a misspelt channel name, which must be refused and not silently skipped.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 1 }")]
    [InlineData("{ \"name\": \"a\", \"length\": -1 }")]
    [InlineData("{ \"name\": \"a\", \"length\": 1, \"wrapMode\": \"bounce\" }")]
    [InlineData("{ \"name\": \"a\", \"length\": 1, \"tracks\": [{ \"path\": \"x\", \"rotation\": { \"keys\": [[0]] } }] }")]
    [InlineData("{ \"name\": \"a\", \"length\": 1, \"tracks\": [{ \"path\": \"x\", \"rotatoin\": { \"keys\": [[0, 1]] } }] }")]
    public void MalformedClipsAreRefusedWithTheirSourceName(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => AnimationClip.FromJson(json, "broken.json"));

        Assert.Contains("broken.json", error.Message);
    }

    [Fact]
    public void ChannelsAClipLacksKeepThePoseBelow()
    {
        var layout = Layout();
        var clip = AnimationClip.FromJson(ClipJson);
        var pose = new AnimationPose(layout.Count);
        // Sampling writes over an existing pose, so it starts from the rest values that untouched
        // channels must still show afterwards.
        pose.CopyFrom(layout.Rest);

        clip.Sample(1, layout.Bind(clip), pose);

        var leg = layout.IndexOf(Leg);
        var spine = layout.IndexOf(Spine);
        Assert.Equal(new Vector2(layout.Rest.Positions[leg].X, 0.5f), pose.Positions[leg]);
        Assert.Equal(45f, pose.Rotations[leg], 4);
        // Only x is animated; its single key at time 0 still holds at time 1, and y keeps the rest
        // scale of 1.
        Assert.Equal(new Vector2(2, 1), pose.Scales[spine]);
        Assert.Equal(layout.Rest.Positions[spine], pose.Positions[spine]);
        Assert.Equal(0f, pose.Rotations[spine]);
    }

    /// <summary>
    /// Loop treats the end as the start, so 1.0 shows 0, and 3.5 drops three whole turns to show
    /// 0.5. A negative time counts back from the end: -0.25 shows 0.75, which a plain C# remainder
    /// would leave negative.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Clamp, 1.0, 1.0f)]
    [InlineData(AnimationWrapMode.Clamp, 1.25, 1.0f)]
    [InlineData(AnimationWrapMode.Clamp, -0.5, 0f)]
    [InlineData(AnimationWrapMode.Loop, 1.0, 0f)]
    [InlineData(AnimationWrapMode.Loop, 1.25, 0.25f)]
    [InlineData(AnimationWrapMode.Loop, 3.5, 0.5f)]
    [InlineData(AnimationWrapMode.Loop, -0.25, 0.75f)]
    public void ClampHoldsTheEndsWhileLoopWrapsAtAndPastTheEnd(AnimationWrapMode wrap, double time, float shown)
    {
        var clip = RotationRamp(Leg, 1f, 100f, wrap);

        Assert.Equal(shown, clip.WrapTime(time), 4);
    }
}
