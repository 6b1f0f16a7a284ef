using System.Numerics;

namespace Zelka.Engine.Physics;

/// <summary>
/// Exact tests between circles and boxes: point, ray and sweep, overlap and penetration. Normals point out of the
/// obstacle toward the ray or the moving shape.
/// </summary>
internal static class Geometry2D
{
    // Motion parallel to a face that the mover only touches (within this) does not count as entering it, so a body
    // sliding along a wall of stacked tile rows never catches on the seams.
    private const float ParallelTolerance = 1e-5f;

    public static bool ContainsPoint(in WorldShape s, Vector2 p)
    {
        if (s.IsCircle)
        {
            return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
        }
        var q = s.ToLocal(p);
        return MathF.Abs(q.X) <= s.HalfExtents.X && MathF.Abs(q.Y) <= s.HalfExtents.Y;
    }

    /// <summary>The point of the shape nearest to p; p itself when p lies inside.</summary>
    public static Vector2 ClosestPoint(in WorldShape s, Vector2 p)
    {
        if (s.IsCircle)
        {
            var d = p - s.Center;
            var lengthSq = d.LengthSquared();
            return lengthSq <= s.Radius * s.Radius ? p : s.Center + d / MathF.Sqrt(lengthSq) * s.Radius;
        }
        var q = s.ToLocal(p);
        return s.ToWorld(Vector2.Clamp(q, -s.HalfExtents, s.HalfExtents));
    }

    /// <summary>First entry of a ray (unit direction) that starts outside the shape.</summary>
    public static bool RayCast(in WorldShape s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        if (s.IsCircle)
        {
            return RayCircle(origin, dir, s.Center, s.Radius, maxDistance, out distance, out normal);
        }
        var o = s.ToLocal(origin);
        var d = s.LocalDirection(dir);
        if (!RayAabb(o, d, s.HalfExtents, maxDistance, out distance, out var localNormal))
        {
            normal = default;
            return false;
        }
        normal = s.WorldDirection(localNormal);
        return true;
    }

    /// <summary>First contact of a circle moving along a unit direction, which starts apart from the shape.</summary>
    public static bool CircleCast(in WorldShape s, Vector2 origin, float radius, Vector2 dir, float maxDistance,
        out float distance, out Vector2 normal, out Vector2 point)
    {
        if (s.IsCircle)
        {
            if (!RayCircle(origin, dir, s.Center, s.Radius + radius, maxDistance, out distance, out normal))
            {
                point = default;
                return false;
            }
            point = s.Center + normal * s.Radius;
            return true;
        }
        var o = s.ToLocal(origin);
        var d = s.LocalDirection(dir);
        if (!RayRoundedBox(o, d, s.HalfExtents, radius, maxDistance, out distance, out var localNormal))
        {
            normal = point = default;
            return false;
        }
        normal = s.WorldDirection(localNormal);
        var centre = o + d * distance;
        point = s.ToWorld(Vector2.Clamp(centre, -s.HalfExtents, s.HalfExtents));
        return true;
    }

    /// <summary>
    /// First contact of the mover travelling along a unit direction against the obstacle; both start apart.
    /// The point lies on the obstacle.
    /// </summary>
    public static bool Sweep(in WorldShape mover, in WorldShape obstacle, Vector2 dir, float maxDistance,
        out float distance, out Vector2 normal, out Vector2 point)
    {
        if (mover.IsCircle)
        {
            return CircleCast(obstacle, mover.Center, mover.Radius, dir, maxDistance, out distance, out normal, out point);
        }
        if (obstacle.IsCircle)
        {
            // A box moving onto a circle is the circle moving the other way onto the box.
            if (!CircleCast(mover, obstacle.Center, obstacle.Radius, -dir, maxDistance, out distance, out var n, out _))
            {
                normal = point = default;
                return false;
            }
            normal = -n;
            point = obstacle.Center + normal * obstacle.Radius;
            return true;
        }
        if (!SweepBoxes(mover, obstacle, dir, maxDistance, out distance, out normal))
        {
            point = default;
            return false;
        }
        point = ClosestPoint(obstacle, mover.Center + dir * distance);
        return true;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle || b.IsCircle)
        {
            var circle = a.IsCircle ? a : b;
            var box = a.IsCircle ? b : a;
            return Vector2.DistanceSquared(ClosestPoint(box, circle.Center), circle.Center) <= circle.Radius * circle.Radius;
        }
        return BoxSeparation(a, b, out _) <= 0f;
    }

    /// <summary>
    /// For shapes that overlap or touch (within <paramref name="slop"/>): the direction that pushes the mover out of
    /// the obstacle most directly.
    /// </summary>
    public static bool Penetration(in WorldShape mover, in WorldShape obstacle, float slop, out Vector2 normal)
    {
        if (mover.IsCircle && obstacle.IsCircle)
        {
            var d = mover.Center - obstacle.Center;
            var r = mover.Radius + obstacle.Radius + slop;
            normal = SafeNormalize(d, Vector2.UnitY);
            return d.LengthSquared() <= r * r;
        }
        if (mover.IsCircle || obstacle.IsCircle)
        {
            var circle = mover.IsCircle ? mover : obstacle;
            var box = mover.IsCircle ? obstacle : mover;
            var fromBox = CirclePenetrationNormal(box, circle.Center, circle.Radius + slop, out var touching);
            normal = mover.IsCircle ? fromBox : -fromBox;
            return touching;
        }
        var separation = BoxSeparation(mover, obstacle, out normal);
        return separation <= slop;
    }

    private static Vector2 CirclePenetrationNormal(in WorldShape box, Vector2 centre, float radius, out bool touching)
    {
        var q = box.ToLocal(centre);
        var h = box.HalfExtents;
        if (MathF.Abs(q.X) > h.X || MathF.Abs(q.Y) > h.Y)
        {
            var d = q - Vector2.Clamp(q, -h, h);
            touching = d.LengthSquared() <= radius * radius;
            return box.WorldDirection(SafeNormalize(d, Vector2.UnitY));
        }
        touching = true;
        // Centre inside: leave through the nearest face.
        var dx = h.X - MathF.Abs(q.X);
        var dy = h.Y - MathF.Abs(q.Y);
        var local = dx < dy ? new Vector2(q.X >= 0f ? 1f : -1f, 0f) : new Vector2(0f, q.Y >= 0f ? 1f : -1f);
        return box.WorldDirection(local);
    }

    // The largest gap along the four box axes (negative when overlapping); normal points from b toward a.
    private static float BoxSeparation(in WorldShape a, in WorldShape b, out Vector2 normal)
    {
        var best = float.NegativeInfinity;
        normal = Vector2.UnitY;
        var delta = a.Center - b.Center;
        for (var i = 0; i < 4; i++)
        {
            var axis = i switch { 0 => a.AxisX, 1 => a.AxisY, 2 => b.AxisX, _ => b.AxisY };
            var centreDistance = Vector2.Dot(delta, axis);
            var gap = MathF.Abs(centreDistance) - Extent(a, axis) - Extent(b, axis);
            if (gap > best)
            {
                best = gap;
                normal = centreDistance >= 0f ? axis : -axis;
            }
        }
        return best;
    }

    private static float Extent(in WorldShape box, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(box.AxisX, axis)) * box.HalfExtents.X + MathF.Abs(Vector2.Dot(box.AxisY, axis)) * box.HalfExtents.Y;

    // Separating-axis sweep of two boxes: the latest entry over all axes, if it comes before the earliest exit.
    private static bool SweepBoxes(in WorldShape mover, in WorldShape obstacle, Vector2 dir, float maxDistance,
        out float distance, out Vector2 normal)
    {
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        normal = default;
        var delta = mover.Center - obstacle.Center;
        for (var i = 0; i < 4; i++)
        {
            var axis = i switch { 0 => mover.AxisX, 1 => mover.AxisY, 2 => obstacle.AxisX, _ => obstacle.AxisY };
            var c = Vector2.Dot(delta, axis);
            var r = Extent(mover, axis) + Extent(obstacle, axis);
            var v = Vector2.Dot(dir, axis);
            // Along the axis the mover's centre must enter the interval [-r, r] around the obstacle's centre.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(c) >= r - ParallelTolerance)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t0 = (-r - c) / v;
            var t1 = (r - c) / v;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            if (t0 > enter)
            {
                enter = t0;
                normal = v > 0f ? -axis : axis;
            }
            exit = MathF.Min(exit, t1);
        }
        distance = enter;
        return enter <= exit && enter >= 0f && enter <= maxDistance;
    }

    private static bool RayCircle(Vector2 origin, Vector2 dir, Vector2 centre, float radius, float maxDistance,
        out float distance, out Vector2 normal)
    {
        var m = origin - centre;
        var b = Vector2.Dot(m, dir);
        var c = m.LengthSquared() - radius * radius;
        distance = 0f;
        normal = default;
        if (c > 0f && b > 0f)
        {
            return false;
        }
        var discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        if (distance > maxDistance)
        {
            return false;
        }
        normal = SafeNormalize(origin + dir * distance - centre, -dir);
        return true;
    }

    private static bool RayAabb(Vector2 o, Vector2 d, Vector2 h, float maxDistance, out float distance, out Vector2 normal)
    {
        var enter = 0f;
        var exit = maxDistance;
        normal = -d;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var ha = axis == 0 ? h.X : h.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) >= ha - ParallelTolerance)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t0 = (-ha - oa) / da;
            var t1 = (ha - oa) / da;
            var sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                normal = axis == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign);
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                distance = 0f;
                return false;
            }
        }
        distance = enter;
        return true;
    }

    // A ray against the box grown by a radius with rounded corners: the path of a circle's centre.
    private static bool RayRoundedBox(Vector2 o, Vector2 d, Vector2 h, float radius, float maxDistance,
        out float distance, out Vector2 normal)
    {
        if (!RayAabb(o, d, h + new Vector2(radius), maxDistance, out distance, out normal))
        {
            return false;
        }
        var q = o + d * distance;
        if (MathF.Abs(q.X) <= h.X || MathF.Abs(q.Y) <= h.Y)
        {
            return true;
        }
        var corner = new Vector2(q.X > 0f ? h.X : -h.X, q.Y > 0f ? h.Y : -h.Y);
        return RayCircle(o, d, corner, radius, maxDistance, out distance, out normal);
    }

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        var lengthSq = v.LengthSquared();
        return lengthSq > 1e-20f ? v / MathF.Sqrt(lengthSq) : fallback;
    }
}
