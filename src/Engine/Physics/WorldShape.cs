/*
 * Holds an immutable circle or rotated box and converts points and directions between world axes
 * and the shape's own. A circle fills the same fields with zero half extents and an unrotated
 * axis, so the conversions need no branch. Boxes must be given a unit axis, because the dot
 * products undo the rotation only at length 1.
 */
using System.Numerics;

namespace Zelka.Engine.Physics;

/// <summary>A collider piece in world space: a circle, or a box with its own axes.</summary>
internal readonly struct WorldShape
{
    private WorldShape(bool isCircle, Vector2 center, Vector2 halfExtents, Vector2 axisX, float radius)
    {
        IsCircle = isCircle;
        Center = center;
        HalfExtents = halfExtents;
        AxisX = axisX;
        Radius = radius;
    }

    public bool IsCircle { get; }

    public Vector2 Center { get; }

    public Vector2 HalfExtents { get; }

    /// <summary>The box's unit x axis; (1, 0) for circles and unrotated boxes.</summary>
    public Vector2 AxisX { get; }

    /// <summary>
    /// AxisX turned a quarter turn counter-clockwise: (1, 0) gives (0, 1).
    /// </summary>
    public Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public float Radius { get; }

    public static WorldShape Circle(Vector2 center, float radius) => new(true, center, Vector2.Zero, Vector2.UnitX, radius);

    public static WorldShape Box(Vector2 center, Vector2 halfExtents, Vector2 axisX) => new(false, center, halfExtents, axisX, 0f);

    public static WorldShape Box(Vector2 center, Vector2 halfExtents, float angleRadians) =>
        Box(center, halfExtents, new Vector2(MathF.Cos(angleRadians), MathF.Sin(angleRadians)));

    public WorldShape Translated(Vector2 offset) => new(IsCircle, Center + offset, HalfExtents, AxisX, Radius);

    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    /// <summary>
    /// Rotates without subtracting Center, so it suits directions and normals; points go through
    /// ToLocal.
    /// </summary>
    public Vector2 LocalDirection(Vector2 world) => new(Vector2.Dot(world, AxisX), Vector2.Dot(world, AxisY));

    public Vector2 WorldDirection(Vector2 local) => AxisX * local.X + AxisY * local.Y;

    public Vector2 ToWorld(Vector2 local) => Center + WorldDirection(local);

    public void GetBounds(out Vector2 min, out Vector2 max)
    {
        if (IsCircle)
        {
            min = Center - new Vector2(Radius);
            max = Center + new Vector2(Radius);
            return;
        }
        // Adds up how far both half extents reach along each world axis. Half extents (2, 1) with
        // AxisX (0, 1) give ex = 1 and ey = 2.
        var ex = MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y;
        var ey = MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y;
        min = Center - new Vector2(ex, ey);
        max = Center + new Vector2(ex, ey);
    }
}
