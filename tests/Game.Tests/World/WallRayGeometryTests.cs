/*
 * Checks the distance along a ray to an axis-aligned box, given as centre and half extents,
 * against hand-worked cases.
 */
using System.Numerics;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.World;

/// <summary>
/// An origin inside the box gives 0, and a miss also leaves 0 in the out value, so the returned
/// flag must be checked. Grazing the top edge at y = 1 hits. The diagonal from (0.5, -4) travels 4
/// on each axis to the corner (4.5, 0), which is 5.6568542.
/// </summary>
public sealed class WallRayGeometryTests
{
    // A unit box centred on (5, 0.5): its near face lies at x = 4.5.
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f, 20f, true, 4.5f)]
    [InlineData(5f, 0.5f, 1f, 0f, 20f, true, 0f)]
    [InlineData(0f, 0.5f, -1f, 0f, 20f, false, 0f)]
    [InlineData(0f, 0.5f, 1f, 0f, 4f, false, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 20f, true, 4.5f)]
    [InlineData(0f, 1.01f, 1f, 0f, 20f, false, 0f)]
    [InlineData(5f, -3f, 0f, 1f, 20f, true, 3f)]
    [InlineData(0.5f, -4f, 0.70710677f, 0.70710677f, 20f, true, 5.6568542f)]
    public void RayMeetsTheBoxAtItsEntryWithinReach(float ox, float oy, float dx, float dy, float max, bool hits, float expected)
    {
        var found = WallRayGeometry.TryGetRayDistanceToAabb(new Vector2(ox, oy), new Vector2(dx, dy), new Vector2(5f, 0.5f),
            new Vector2(0.5f, 0.5f), max, out var distance);

        Assert.Equal(hits, found);
        Assert.Equal(expected, distance, 4);
    }
}
