/*
 * Tests the lighting queries on live scene objects: Lighting2D is asked whether points are lit by
 * a Light2D while tilemap and shape shadow casters stand in the way. Each test opens a TestHost
 * first, builds its wall or crate and its lamp, then queries directly, without stepping a frame.
 * Changes to tiles, transforms and light settings must therefore show in the very next query.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Tests.Lighting;

/// <summary>
/// The engine keeps static state such as the list of lights, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection("Engine statics")]
public sealed class LitPointQueryTests
{
    private static readonly Tile Wall = new("Walls_1");

    /// <summary>A wall column at cells x = 5, y = 2..7 on a grid of 1-unit cells, with a shadow caster.</summary>
    private static Tilemap BuildWall()
    {
        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>();
        var walls = new SceneObject("Walls", grid.Transform);
        var tilemap = walls.AddComponent<Tilemap>();
        for (var y = 2; y <= 7; y++)
        {
            tilemap.SetTile(new Vector3Int(5, y), Wall);
        }
        walls.AddComponent<TilemapShadowCaster>();
        return tilemap;
    }

    /// <summary>
    /// Sets only position and size. Light type and intensity keep their defaults, and the tests
    /// count on those giving a lamp that shines in all directions.
    /// </summary>
    private static Light2D MakeLight(Vector2 at, float size = 8f)
    {
        var light = new SceneObject("Lamp").AddComponent<Light2D>();
        light.Transform.Position = new Vector3(at, 0f);
        light.Size = size;
        return light;
    }

    [Fact]
    public void PointBehindAWallIsDarkWhileOpenPointsAreLit()
    {
        using var host = new TestHost();
        BuildWall();
        var light = MakeLight(new Vector2(2f, 5f));
        // The point is 5.5 units away and so within the size of 8. The wall covers y = 2 to 8 and
        // crosses the line at y = 5, so shade and not distance makes it dark.
        Assert.Equal(0, Lighting2D.CountLitPoints(light, [new Vector2(7.5f, 5f)]));
        // The line to (5.5, 0.5) reaches x = 5 at about y = 1.14, below the wall's lower end at y
        // = 2, so that point is lit along with (3, 6).
        Assert.Equal(2, Lighting2D.CountLitPoints(light, [new Vector2(3f, 6f), new Vector2(7.5f, 5f), new Vector2(5.5f, 0.5f)]));
    }

    [Fact]
    public void LampInsideAWallTileStillLights()
    {
        using var host = new TestHost();
        BuildWall();
        // The lamp sits in wall cell (5, 4), whose own edges must not shut its light in.
        var light = MakeLight(new Vector2(5.5f, 4.5f));
        Assert.True(Lighting2D.IsPointLit(light, new Vector2(2f, 4.5f)));
        Assert.True(Lighting2D.IsPointLit(light, new Vector2(8f, 4.5f)));
    }

    [Fact]
    public void RemovingAWallTileLetsLightThroughInTheSameFrame()
    {
        using var host = new TestHost();
        var tilemap = BuildWall();
        var light = MakeLight(new Vector2(2f, 5.5f));
        var behind = new Vector2(8f, 5.5f);
        Assert.False(Lighting2D.IsPointLit(light, behind));
        // Cell (5, 5) spans y = 5 to 6, so the ray at y = 5.5 passes through the middle of the new
        // gap.
        tilemap.SetTile(new Vector3Int(5, 5), null);
        Assert.True(Lighting2D.IsPointLit(light, behind));
    }

    [Fact]
    public void ProbeCircleCountsOnlyTheOutlinePointsTheLightReaches()
    {
        using var host = new TestHost();
        BuildWall();
        var light = MakeLight(new Vector2(2f, 5f));
        // A probe around a point on the wall's lit face: the half toward the lamp is lit, the half inside is not.
        var probe = Enumerable.Range(0, 10)
            .Select(i => new Vector2(5f, 5f) + 0.25f * new Vector2(MathF.Cos(i * MathF.PI / 5f + 0.1f), MathF.Sin(i * MathF.PI / 5f + 0.1f)))
            .ToArray();
        // The points lie at about 5.7 degrees plus steps of 36. Those from i = 3 (114 degrees) to
        // i = 7 (258 degrees) have x below 5, which makes five lit.
        Assert.Equal(5, Lighting2D.CountLitPoints(light, probe));
    }

    [Fact]
    public void DisabledOrZeroIntensityLightsLightNothing()
    {
        using var host = new TestHost();
        var light = MakeLight(Vector2.Zero);
        Assert.True(Lighting2D.IsPointLit(light, Vector2.One));
        light.Intensity = 0f;
        Assert.False(Lighting2D.IsPointLit(light, Vector2.One));
        // Intensity goes back to 1 so that the last assert depends on Enabled alone.
        light.Intensity = 1f;
        light.Enabled = false;
        Assert.False(Lighting2D.IsPointLit(light, Vector2.One));
    }

    [Fact]
    public void SpotLightFacesItsLocalUpAxis()
    {
        using var host = new TestHost();
        var light = MakeLight(Vector2.Zero, 5f);
        light.LightType = Light2DType.Spot;
        light.SpotAngle = 40f;
        light.Transform.LocalEulerZ = -90f; // up turned to +x
        // A 40 degree cone reaches 20 degrees to each side. This point is about 7 degrees off the
        // +x axis, while the next is 90 degrees off; both are within the reach of 5.
        Assert.True(Lighting2D.IsPointLit(light, new Vector2(4f, 0.5f)));
        Assert.False(Lighting2D.IsPointLit(light, new Vector2(0f, 4f)));
    }

    [Fact]
    public void ShapeOccluderFollowsItsObject()
    {
        using var host = new TestHost();
        var light = MakeLight(Vector2.Zero, 10f);
        var box = new SceneObject("Crate").AddComponent<ShapeShadowCaster>();
        box.SetPoints([new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)]);
        // The points are local to the crate, so moving it shifts the shape to x = 2.5 to 3.5
        // across the ray. The later move to y = 3 clears the ray without setting the points again.
        box.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.False(Lighting2D.IsPointLit(light, new Vector2(6f, 0f)));
        box.Transform.Position = new Vector3(3f, 3f, 0f);
        Assert.True(Lighting2D.IsPointLit(light, new Vector2(6f, 0f)));
    }

    [Fact]
    public void LightsAreListedInEnableOrder()
    {
        using var host = new TestHost();
        var a = MakeLight(Vector2.Zero);
        var b = MakeLight(Vector2.Zero);
        // Enabling a light again puts it at the end of the list, behind b, although a was made
        // first.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal([b, a], Lighting2D.Lights);
    }
}
