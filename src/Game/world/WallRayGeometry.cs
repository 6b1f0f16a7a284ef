using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>The direction rule every wall query applies, and the distance along a ray to a box or a cell.</summary>
internal static class WallRayGeometry
{
    /// <summary>A zero, tiny or non-finite direction goes along +x; any other is made unit length.</summary>
    public static Vector2 NormalizeDirection(Vector2 direction)
    {
        if (!IsFinite(direction))
        {
            return Vector2.UnitX;
        }
        var lengthSquared = (double)direction.X * direction.X + (double)direction.Y * direction.Y;
        if (lengthSquared <= 1e-8)
        {
            return Vector2.UnitX;
        }
        var length = Math.Sqrt(lengthSquared);
        return new Vector2((float)(direction.X / length), (float)(direction.Y / length));
    }

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Narrows [near, far] by one axis of a box; false when they no longer overlap or a ray parallel to the axis
    /// misses the slab.
    /// </summary>
    public static bool ClipRayAxis(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(direction) <= 1e-6f)
        {
            return origin >= min && origin <= max;
        }
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        near = MathF.Max(near, MathF.Min(t1, t2));
        far = MathF.Min(far, MathF.Max(t1, t2));
        return near <= far;
    }

    /// <summary>Where a unit ray enters the box within the distance; 0 for a ray that starts inside.</summary>
    public static bool TryGetRayDistanceToAabb(Vector2 origin, Vector2 direction, Vector2 center, Vector2 halfExtents,
        float maxDistance, out float distance)
    {
        distance = 0f;
        var near = 0f;
        var far = maxDistance;
        if (!ClipRayAxis(origin.X, direction.X, center.X - halfExtents.X, center.X + halfExtents.X, ref near, ref far)
            || !ClipRayAxis(origin.Y, direction.Y, center.Y - halfExtents.Y, center.Y + halfExtents.Y, ref near, ref far)
            || far < 0f || near > maxDistance)
        {
            return false;
        }
        distance = MathF.Max(near, 0f);
        return true;
    }

    public static bool TryGetRayDistanceToCellBounds(Tilemap tilemap, Vector3Int cell, Vector2 cellSize, Vector2 origin,
        Vector2 direction, float maxDistance, out float distance)
    {
        var centre = tilemap.GetCellCenterWorld(cell);
        var half = new Vector2(MathF.Max(cellSize.X * 0.5f, 0.001f), MathF.Max(cellSize.Y * 0.5f, 0.001f));
        return TryGetRayDistanceToAabb(origin, direction, new Vector2(centre.X, centre.Y), half, maxDistance, out distance);
    }
}
