using System.Numerics;

namespace Zelka.Engine.Lighting;

/// <summary>
/// The one rule of what a light lights, shared by the lightmap and the CPU query: a point is lit when it lies in the
/// light's reach and no occluder edge crosses the straight line from the light to it. An occluder that contains the
/// light's origin does not shade (a lamp set inside a wall tile still lights the room).
/// </summary>
internal static class LightGeometry
{
    private const float Epsilon = 1e-5f;
    private const float RayNudgeRadians = 1e-4f;
    private const int CircleSteps = 96;

    /// <summary>Collects the occluder edges that can shade points within <paramref name="reach"/>.</summary>
    public static void CollectSegments(in LightReach reach, IReadOnlyList<ITileOccluderGrid> grids,
        IReadOnlyList<OccluderPolygon> polygons, List<OccluderSegment> output)
    {
        output.Clear();
        for (var i = 0; i < grids.Count; i++)
        {
            CollectGridSegments(reach, grids[i], output);
        }
        for (var i = 0; i < polygons.Count; i++)
        {
            var polygon = polygons[i];
            if (!polygon.Overlaps(reach) || polygon.Contains(reach.Origin))
            {
                continue;
            }
            var points = polygon.Points;
            for (int a = points.Length - 1, b = 0; b < points.Length; a = b++)
            {
                output.Add(new OccluderSegment(points[a], points[b]));
            }
        }
    }

    private static void CollectGridSegments(in LightReach reach, ITileOccluderGrid grid, List<OccluderSegment> output)
    {
        var size = new Vector2(MathF.Abs(grid.CellSize.X), MathF.Abs(grid.CellSize.Y));
        if (size.X < Epsilon || size.Y < Epsilon)
        {
            return;
        }
        var origin = grid.CellOrigin;
        var (boundsMinX, boundsMinY) = grid.CellMin;
        var (boundsMaxX, boundsMaxY) = grid.CellMaxExclusive;
        var minX = Math.Max(boundsMinX, (int)MathF.Floor((reach.MinX - origin.X) / size.X));
        var minY = Math.Max(boundsMinY, (int)MathF.Floor((reach.MinY - origin.Y) / size.Y));
        var maxX = Math.Min(boundsMaxX - 1, (int)MathF.Floor((reach.MaxX - origin.X) / size.X));
        var maxY = Math.Min(boundsMaxY - 1, (int)MathF.Floor((reach.MaxY - origin.Y) / size.Y));
        var lightX = (int)MathF.Floor((reach.Origin.X - origin.X) / size.X);
        var lightY = (int)MathF.Floor((reach.Origin.Y - origin.Y) / size.Y);
        var lightCellOccupied = grid.IsOccupied(lightX, lightY);

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                if ((x == lightX && y == lightY) || !grid.IsOccupied(x, y))
                {
                    continue;
                }
                var left = origin.X + x * size.X;
                var bottom = origin.Y + y * size.Y;
                var right = left + size.X;
                var top = bottom + size.Y;
                // Only faces turned toward the light can be the first thing a ray meets, and a face shared with
                // another wall cell is never met first unless that cell is the one the light sits in.
                if (reach.Origin.X < left && Exposed(grid, x - 1, y, lightX, lightY, lightCellOccupied))
                {
                    output.Add(new OccluderSegment(new Vector2(left, bottom), new Vector2(left, top)));
                }
                if (reach.Origin.X > right && Exposed(grid, x + 1, y, lightX, lightY, lightCellOccupied))
                {
                    output.Add(new OccluderSegment(new Vector2(right, bottom), new Vector2(right, top)));
                }
                if (reach.Origin.Y < bottom && Exposed(grid, x, y - 1, lightX, lightY, lightCellOccupied))
                {
                    output.Add(new OccluderSegment(new Vector2(left, bottom), new Vector2(right, bottom)));
                }
                if (reach.Origin.Y > top && Exposed(grid, x, y + 1, lightX, lightY, lightCellOccupied))
                {
                    output.Add(new OccluderSegment(new Vector2(left, top), new Vector2(right, top)));
                }
            }
        }
    }

    private static bool Exposed(ITileOccluderGrid grid, int x, int y, int lightX, int lightY, bool lightCellOccupied) =>
        (lightCellOccupied && x == lightX && y == lightY) || !grid.IsOccupied(x, y);

    /// <summary>The lit rule for one point against edges from <see cref="CollectSegments"/>.</summary>
    public static bool IsLit(in LightReach reach, Vector2 point, List<OccluderSegment> segments)
    {
        if (!reach.Contains(point))
        {
            return false;
        }
        var r = point - reach.Origin;
        for (var i = 0; i < segments.Count; i++)
        {
            if (Crosses(reach.Origin, r, segments[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the edge crosses the line from <paramref name="origin"/> to origin + <paramref name="r"/>; touching it
    /// at either end does not count, so a point on a wall's lit face is lit and a lamp on a face still shines.
    /// </summary>
    private static bool Crosses(Vector2 origin, Vector2 r, in OccluderSegment segment)
    {
        var s = segment.B - segment.A;
        var denominator = Cross(r, s);
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return false;
        }
        var toA = segment.A - origin;
        var t = Cross(toA, s) / denominator;
        var u = Cross(toA, r) / denominator;
        return t > Epsilon && t < 1f - Epsilon && u >= 0f && u <= 1f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The region the light reaches as points in angle order around its origin: a closed loop for a point light,
    /// an open fan from one cone edge to the other for a spot light (draw it as a fan from the origin).
    /// </summary>
    public static void BuildVisibilityPolygon(in LightReach reach, List<OccluderSegment> segments, List<float> angleScratch,
        List<Vector2> output)
    {
        output.Clear();
        angleScratch.Clear();
        var fullCircle = !reach.IsSpot || reach.HalfAngleRadians >= MathF.PI;
        var centre = fullCircle ? 0f : MathF.Atan2(reach.Direction.Y, reach.Direction.X);
        var half = fullCircle ? MathF.PI : reach.HalfAngleRadians;
        if (reach.Radius <= 0f || half <= 0f)
        {
            return;
        }

        var steps = Math.Max(4, (int)MathF.Ceiling(CircleSteps * half / MathF.PI));
        for (var i = 0; i <= steps; i++)
        {
            var angle = -half + 2f * half * i / steps;
            if (fullCircle && i == steps)
            {
                break;
            }
            angleScratch.Add(angle);
        }
        var radiusSquared = reach.Radius * reach.Radius;
        for (var i = 0; i < segments.Count; i++)
        {
            AddCornerAngles(reach, segments[i].A, centre, half, fullCircle, radiusSquared, angleScratch);
            AddCornerAngles(reach, segments[i].B, centre, half, fullCircle, radiusSquared, angleScratch);
        }
        angleScratch.Sort();

        var last = float.NegativeInfinity;
        foreach (var relative in angleScratch)
        {
            if (relative - last < 1e-7f)
            {
                continue;
            }
            last = relative;
            var angle = centre + relative;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            output.Add(reach.Origin + direction * CastRay(reach.Origin, direction, reach.Radius, segments));
        }
    }

    private static void AddCornerAngles(in LightReach reach, Vector2 corner, float centre, float half, bool fullCircle,
        float radiusSquared, List<float> angles)
    {
        var offset = corner - reach.Origin;
        if (offset.LengthSquared() > radiusSquared)
        {
            return;
        }
        var relative = WrapPi(MathF.Atan2(offset.Y, offset.X) - centre);
        for (var k = -1; k <= 1; k++)
        {
            var nudged = relative + k * RayNudgeRadians;
            if (fullCircle)
            {
                angles.Add(WrapPi(nudged));
            }
            else if (nudged >= -half && nudged <= half)
            {
                angles.Add(nudged);
            }
        }
    }

    private static float WrapPi(float angle)
    {
        while (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        while (angle >= MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        return angle;
    }

    /// <summary>Distance along a unit direction to the nearest edge, at most <paramref name="maxDistance"/>.</summary>
    public static float CastRay(Vector2 origin, Vector2 direction, float maxDistance, List<OccluderSegment> segments)
    {
        var best = maxDistance;
        for (var i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            var s = segment.B - segment.A;
            var denominator = Cross(direction, s);
            if (MathF.Abs(denominator) < 1e-12f)
            {
                continue;
            }
            var toA = segment.A - origin;
            var t = Cross(toA, s) / denominator;
            if (t <= Epsilon || t >= best)
            {
                continue;
            }
            var u = Cross(toA, direction) / denominator;
            if (u >= 0f && u <= 1f)
            {
                best = t;
            }
        }
        return best;
    }
}
