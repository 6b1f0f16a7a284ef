namespace Zelka.ContentGen;

internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float radius) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    /// <summary>A box centred on (cx, cy) with half sizes and a corner radius.</summary>
    public static Sdf RoundedBox(float cx, float cy, float halfWidth, float halfHeight, float radius) => (x, y) =>
    {
        var qx = MathF.Abs(x - cx) - (halfWidth - radius);
        var qy = MathF.Abs(y - cy) - (halfHeight - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A box from its top-left corner and size.</summary>
    public static Sdf RoundedRect(float left, float top, float width, float height, float radius) =>
        RoundedBox(left + width / 2f, top + height / 2f, width / 2f, height / 2f, radius);

    /// <summary>A line from a to b with round ends.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float thickness) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        var ex = px - dx * t;
        var ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - thickness / 2f;
    };

    /// <summary>A convex polygon given by its corners in either winding.</summary>
    public static Sdf Polygon(params (float X, float Y)[] corners)
    {
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var (ax, ay) = corners[i];
            var (bx, by) = corners[(i + 1) % corners.Length];
            area += ax * by - bx * ay;
        }
        var sign = area > 0f ? 1f : -1f;
        return (x, y) =>
        {
            var d = float.MinValue;
            for (var i = 0; i < corners.Length; i++)
            {
                var (ax, ay) = corners[i];
                var (bx, by) = corners[(i + 1) % corners.Length];
                float ex = bx - ax, ey = by - ay;
                var length = MathF.Sqrt(ex * ex + ey * ey);
                // Outward normal for the winding found above (y down).
                var distance = sign * ((x - ax) * ey - (y - ay) * ex) / length;
                d = MathF.Max(d, distance);
            }
            return d;
        };
    }

    public static Sdf Union(this Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    public static Sdf Intersect(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Subtract(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The band of the given width centred on the shape's edge.</summary>
    public static Sdf Outline(this Sdf shape, float width) => (x, y) => MathF.Abs(shape(x, y)) - width / 2f;

    public static Sdf Offset(this Sdf shape, float dx, float dy) => (x, y) => shape(x - dx, y - dy);

    /// <summary>Grows (positive) or shrinks the shape by a distance.</summary>
    public static Sdf Grow(this Sdf shape, float distance) => (x, y) => shape(x, y) - distance;
}
