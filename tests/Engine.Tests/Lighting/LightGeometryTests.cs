using System.Numerics;
using Zelka.Engine.Lighting;

namespace Zelka.Engine.Tests.Lighting;

public sealed class LightGeometryTests
{
    private static bool IsLit(LightReach reach, Vector2 point, ITileOccluderGrid? grid = null, OccluderPolygon? polygon = null)
    {
        var segments = new List<OccluderSegment>();
        LightGeometry.CollectSegments(reach, grid == null ? [] : [grid], polygon == null ? [] : [polygon], segments);
        return LightGeometry.IsLit(reach, point, segments);
    }

    [Theory]
    [InlineData(7.5f, 5f, false)] // straight behind the wall
    [InlineData(5.5f, 0.5f, true)] // past the wall's lower end
    [InlineData(4.99f, 5f, true)] // on the lit face
    [InlineData(5.5f, 5f, false)] // inside the wall
    [InlineData(2f, 8.5f, true)] // same side as the lamp
    public void PointBehindAWallIsDarkAndOpenPointsAreLit(float x, float y, bool lit)
    {
        var reach = LightReach.Point(new Vector2(2f, 5f), 8f);
        Assert.Equal(lit, IsLit(reach, new Vector2(x, y), WallFixture.Room()));
    }

    [Fact]
    public void LampInsideAWallTileStillLightsBothSidesButNeighbouringWallCellsShade()
    {
        var reach = LightReach.Point(new Vector2(5.5f, 5.5f), 8f);
        var grid = WallFixture.Room();
        Assert.True(IsLit(reach, new Vector2(2f, 5.5f), grid));
        Assert.True(IsLit(reach, new Vector2(8f, 5.5f), grid));
        // Straight up the wall column the next wall cell is in the way.
        Assert.False(IsLit(reach, new Vector2(5.5f, 8.5f), grid));
    }

    [Theory]
    [InlineData(3f, true)] // exactly at the reach
    [InlineData(3.001f, false)]
    [InlineData(0f, true)] // the origin itself
    public void PointsAtTheEdgeOfReachAreLitUpToTheRadius(float distance, bool lit)
    {
        var reach = LightReach.Point(new Vector2(1f, 1f), 3f);
        Assert.Equal(lit, IsLit(reach, new Vector2(1f + distance, 1f)));
    }

    [Theory]
    [InlineData(0f, 4f, true)]
    [InlineData(4f, 0f, false)] // 90 degrees off a 60 degree cone
    [InlineData(2f, 3.465f, true)] // 30 degrees off: on the cone edge
    [InlineData(2.2f, 3.3f, false)] // a little outside the cone
    [InlineData(0f, -2f, false)] // behind
    public void SpotLightsOnlyInsideItsCone(float x, float y, bool lit)
    {
        var reach = LightReach.Spot(Vector2.Zero, 5f, Vector2.UnitY, 60f);
        Assert.Equal(lit, IsLit(reach, new Vector2(x, y)));
    }

    [Fact]
    public void PolygonOccluderShadesUnlessTheLightIsInsideIt()
    {
        var box = new OccluderPolygon();
        box.SetPoints([new Vector2(2f, -1f), new Vector2(3f, -1f), new Vector2(3f, 1f), new Vector2(2f, 1f)]);
        Assert.False(IsLit(LightReach.Point(Vector2.Zero, 10f), new Vector2(5f, 0f), polygon: box));
        Assert.True(IsLit(LightReach.Point(Vector2.Zero, 10f), new Vector2(5f, 3f), polygon: box));
        Assert.True(IsLit(LightReach.Point(new Vector2(2.5f, 0f), 10f), new Vector2(5f, 0f), polygon: box));
    }

    [Fact]
    public void VisibilityPolygonStopsAtTheWallAndAgreesWithThePointRule()
    {
        var reach = LightReach.Point(new Vector2(2f, 5f), 8f);
        var segments = new List<OccluderSegment>();
        LightGeometry.CollectSegments(reach, [WallFixture.Room()], [], segments);
        var polygon = new List<Vector2>();
        LightGeometry.BuildVisibilityPolygon(reach, segments, [], polygon);

        Assert.True(polygon.Count > 90);
        // Straight toward the wall the polygon ends on its face; away from it, at the reach.
        var towardWall = polygon.MinBy(p => MathF.Abs(p.Y - 5f) + (p.X < 2f ? 100f : 0f));
        Assert.Equal(5f, towardWall.X, 3);
        var away = polygon.MinBy(p => MathF.Abs(p.Y - 5f) + (p.X > 2f ? 100f : 0f));
        Assert.Equal(-6f, away.X, 3);

        // Every polygon vertex pulled slightly toward the light is lit by the point rule.
        foreach (var vertex in polygon)
        {
            var inside = reach.Origin + (vertex - reach.Origin) * 0.98f;
            Assert.True(LightGeometry.IsLit(reach, inside, segments), $"vertex {vertex}");
        }
    }

    [Fact]
    public void SpotVisibilityPolygonSpansOnlyTheCone()
    {
        var reach = LightReach.Spot(Vector2.Zero, 4f, Vector2.UnitX, 90f);
        var polygon = new List<Vector2>();
        LightGeometry.BuildVisibilityPolygon(reach, [], [], polygon);
        Assert.All(polygon, p => Assert.True(p.X >= MathF.Abs(p.Y) - 1e-3f));
        Assert.Equal(4f, polygon[0].Length(), 3);
        Assert.Equal(-45f, MathF.Atan2(polygon[0].Y, polygon[0].X) * 180f / MathF.PI, 2);
        Assert.Equal(45f, MathF.Atan2(polygon[^1].Y, polygon[^1].X) * 180f / MathF.PI, 2);
    }
}
