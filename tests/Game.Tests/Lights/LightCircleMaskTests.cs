/*
 * Checks the light circles that the pusher component publishes as shader globals, by reading them
 * back from the static ShaderGlobals store. Each test opens a TestHost, builds its scene with the
 * helpers below, and makes the pusher after the lamps it should see, because the pusher collects
 * its sources when it is activated. A circle is a Vector4 holding x, y, radius and strength, while
 * the number of circles is a separate float global. The tests that move things afterwards depend
 * on when the next push or collection happens.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Lights;

/// <summary>The light circles the pusher publishes: which lights, how many, in what order, and when.</summary>
[Collection("Engine statics")]
public sealed class LightCircleMaskTests
{
    /// <summary>
    /// Lamps are created farthest first, so the nearest-first result cannot come from creation
    /// order. The farthest stands at 70 x 0.5 = 35 units, inside the culling reach, which leaves
    /// the cap of 64 to drop the last six.
    /// </summary>
    [Fact]
    public void OfSeventyLampsOnlyTheSixtyFourNearestThePlayerAreSentNearestFirst()
    {
        using var host = new TestHost();
        Player(Vector2.Zero);
        for (var i = 70; i >= 1; i--)
        {
            Lamp(new Vector2(i * 0.5f, 0f), 1f + i * 0.01f);
        }
        var pusher = Pusher(p => p.feather = 0.4f);

        Assert.Equal(64, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
        var circles = Circles();
        Assert.Equal(LdtkLightCircleMaskGlobalPusher.ShaderMaxLights, circles.Count);
        // Entry i is lamp i + 1: the first is (0.5, 0, 1.01, 1) and the last stands at x = 32.
        // Repeating the arithmetic used to place the lamps keeps exact float equality valid.
        for (var i = 0; i < 64; i++)
        {
            Assert.Equal(new Vector4((i + 1) * 0.5f, 0f, 1f + (i + 1) * 0.01f, 1f), circles[i]);
        }
        Assert.Equal(0.4f, ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.FeatherId));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), ShaderGlobals.GetColor(LdtkLightCircleMaskGlobalPusher.InsideColorId));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), ShaderGlobals.GetColor(LdtkLightCircleMaskGlobalPusher.OutsideColorId));

        pusher.Enabled = false;
        Assert.Equal(0f, ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    /// <summary>
    /// Zero is raised to 1, 2 is used as it is, and 500 comes down to 64, after which the three
    /// lamps themselves limit the count to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(500, 3)]
    public void TheCircleCountIsCappedByMaxLightsClampedToOneAndSixtyFour(int maxLights, int sent)
    {
        using var host = new TestHost();
        Lamp(new Vector2(1f, 0f), 2f);
        Lamp(new Vector2(2f, 0f), 2f);
        Lamp(new Vector2(3f, 0f), 2f);
        Pusher(p => p.maxLights = maxLights);

        Assert.Equal(sent, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    /// <summary>
    /// Of four lamps, one has size zero, one a disabled light and one an inactive object. The
    /// survivor gets radius 2 x 2 - 0.5 = 3.5, and its intensity 0.5 lands in the fourth component
    /// without shrinking the radius.
    /// </summary>
    [Fact]
    public void UnlitOrSizelessLampsAreLeftOutAndTheRadiusFollowsScaleOffsetAndStrength()
    {
        using var host = new TestHost();
        Lamp(new Vector2(1f, 0f), 0f);
        Lamp(new Vector2(2f, 0f), 2f).Enabled = false;
        Lamp(new Vector2(3f, 0f), 2f).Intensity = 0.5f;
        var inactive = Lamp(new Vector2(4f, 0f), 2f);
        inactive.SceneObject.SetActive(false);
        Pusher(p =>
        {
            p.radiusScale = 2f;
            p.radiusOffset = -0.5f;
            p.multiplyByLightStrength = true;
        });

        Assert.Equal(1, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
        Assert.Equal(new Vector4(3f, 0f, 3.5f, 0.5f), Circles()[0]);
    }

    /// <summary>
    /// With radius 2, the limit of 54 leaves 52 units for reach and padding together. The limit
    /// itself still counts as inside.
    /// </summary>
    [Theory]
    [InlineData(54f, true)]
    [InlineData(54.01f, false)]
    public void ALampIsSentUpToItsRadiusAndTheCullingReachAndPaddingFromThePlayer(float distance, bool sent)
    {
        using var host = new TestHost();
        Player(Vector2.Zero);
        Lamp(new Vector2(distance, 0f), 2f);
        Pusher();

        Assert.Equal(sent ? 1 : 0, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    [Fact]
    public void WithoutAPlayerNothingIsCulled()
    {
        using var host = new TestHost();
        Lamp(new Vector2(500f, 0f), 2f);
        Pusher();

        Assert.Equal(1, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    /// <summary>
    /// The one-second interval keeps time from triggering a push during the first steps, so the
    /// player's movement is tested alone. The lamp's new position shows up in the globals just when
    /// a push has happened.
    /// </summary>
    [Fact]
    public void APushIsDueAfterTheIntervalOrWhenThePlayerMovesHalfAUnit()
    {
        using var host = new TestHost();
        var player = Player(Vector2.Zero);
        var lamp = Lamp(new Vector2(1f, 0f), 2f);
        Pusher(p => p.minPushIntervalSeconds = 1f);
        host.Step();

        lamp.Transform.Position = new Vector3(2f, 0f, 0f);
        player.Transform.Position = new Vector3(0.49f, 0f, 0f);
        host.Step();
        Assert.Equal(1f, Circles()[0].X);

        // This point is 0.5 from the origin and about 0.7 from the previous position, so it
        // reaches half a unit from either, while the earlier 0.49 did not.
        player.Transform.Position = new Vector3(0f, 0.5f, 0f);
        host.Step();
        Assert.Equal(2f, Circles()[0].X);

        lamp.Transform.Position = new Vector3(3f, 0f, 0f);
        // Half a second is short of the interval; the further 0.6 brings the wait to 1.1 seconds
        // and makes the push due with the player standing still.
        host.StepSeconds(0.5f);
        Assert.Equal(2f, Circles()[0].X);
        host.StepSeconds(0.6f);
        Assert.Equal(3f, Circles()[0].X);
    }

    /// <summary>
    /// The pusher is activated in an empty scene, so its list of sources is empty. Pushing again
    /// reuses that list, and the new lamp appears after a rebuild followed by a push.
    /// </summary>
    [Fact]
    public void MarkersMadeAfterTheCollectionWaitForTheNextOne()
    {
        using var host = new TestHost();
        var pusher = Pusher();
        Lamp(new Vector2(1f, 0f), 2f);
        pusher.PushGlobalsNow();
        Assert.Equal(0, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));

        pusher.RebuildSourcesFromScene();
        pusher.PushGlobalsNow();
        Assert.Equal(1, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    /// <summary>
    /// The pusher is handed no reference to this object; the tag is what marks it as the player.
    /// </summary>
    private static Transform Player(Vector2 position)
    {
        var player = new SceneObject("Player") { Tag = LdtkLightCircleMaskGlobalPusher.PlayerTag };
        player.Transform.Position = new Vector3(position, 0f);
        return player.Transform;
    }

    private static Light2D Lamp(Vector2 position, float size)
    {
        var obj = new SceneObject("Lamp");
        obj.Transform.Position = new Vector3(position, 0f);
        var light = obj.AddComponent<Light2D>();
        light.Size = size;
        obj.AddComponent<LdtkLightCircleMaskSource>();
        return light;
    }

    /// <summary>
    /// The object stays inactive while the component is added and configured, so that activation
    /// sees the chosen settings instead of the defaults. Activation also collects and pushes at
    /// once, which lets tests read the globals without stepping the host.
    /// </summary>
    private static LdtkLightCircleMaskGlobalPusher Pusher(Action<LdtkLightCircleMaskGlobalPusher>? configure = null)
    {
        var obj = new SceneObject("Light Circle Mask");
        obj.SetActive(false);
        var pusher = obj.AddComponent<LdtkLightCircleMaskGlobalPusher>();
        configure?.Invoke(pusher);
        obj.SetActive(true);
        return pusher;
    }

    private static List<Vector4> Circles()
    {
        var circles = new List<Vector4>();
        ShaderGlobals.GetVectorArray("_ZELKA_LightCircles", circles);
        return circles;
    }
}
