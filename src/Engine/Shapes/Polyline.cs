/*
 * Draws connected segments as feathered bands that meet at mitred corners. Tessellate first stores
 * one offset per point, from JoinOffset, then emits a band per piece; both pieces at a corner use
 * the same offset, so their edges line up. Positions come from the x and y of Points, and each
 * point's colour is multiplied by Color.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Shapes;

/// <summary>
/// A line through local points with a colour per point (blended along each piece), mitred at the corners; closed
/// joins the last point back to the first. <see cref="Color"/> tints every point.
/// </summary>
public sealed class Polyline : ShapeRenderer
{
    /// <summary>
    /// Longest corner offset, in half widths; it also sizes the padding in WorldBounds.
    /// </summary>
    private const float MiterLimit = 4f;

    /// <summary>
    /// Scratch list that Tessellate refills on each call, kept to avoid allocating per draw; index
    /// i belongs to Points[i].
    /// </summary>
    private readonly List<Vector2> _normals = new();

    public List<PolylinePoint> Points { get; } = new();

    public float Thickness { get; set; } = 0.1f;

    internal bool Closed { get; set; }

    public Color Color { get; set; } = Color.White;

    internal void SetPoints(IEnumerable<PolylinePoint> points)
    {
        // The list is emptied before the sequence is read, so the sequence must not draw on this
        // same list.
        Points.Clear();
        Points.AddRange(points);
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (Polyline)source;
        SetPoints(other.Points);
        Thickness = other.Thickness;
        Closed = other.Closed;
        Color = other.Color;
    }

    internal override Rect WorldBounds
    {
        get
        {
            if (Points.Count == 0)
            {
                // Without points, min and max would keep their extreme starting values.
                return default;
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Points)
            {
                min = Vector2.Min(min, new Vector2(p.Point.X, p.Point.Y));
                max = Vector2.Max(max, new Vector2(p.Point.X, p.Point.Y));
            }
            // A corner reaches at most MiterLimit half widths, so MiterLimit full widths cover it.
            var pad = new Vector2(Thickness * MiterLimit);
            return Rendering.SpriteRenderer.TransformBounds(Transform.LocalToWorldMatrix, Rect.FromMinMax(min - pad, max + pad));
        }
    }

    internal override void Tessellate(ShapeMesh mesh, float feather)
    {
        var count = Points.Count;
        if (count < 2 || Thickness <= 0f)
        {
            return;
        }
        var half = MathF.Max(Thickness - feather, 0f) * 0.5f;
        _normals.Clear();
        for (var i = 0; i < count; i++)
        {
            _normals.Add(JoinOffset(i, count) * half);
        }
        // Four points make three pieces when open and four when closed; the modulo below wraps to
        // point 0 just for that closing piece.
        var pieces = Closed ? count : count - 1;
        for (var i = 0; i < pieces; i++)
        {
            var j = (i + 1) % count;
            var a = At(i);
            var b = At(j);
            var ca = Points[i].Color * Color;
            var cb = Points[j].Color * Color;
            mesh.FeatheredBand(a + _normals[i], b + _normals[j], a - _normals[i], b - _normals[j], ca, cb, feather);
        }
    }

    private Vector2 At(int i) => new(Points[i].Point.X, Points[i].Point.Y);

    /// <summary>The mitre direction at a point, scaled so the band keeps its width along both pieces.</summary>
    private Vector2 JoinOffset(int i, int count)
    {
        var hasPrevious = Closed || i > 0;
        var hasNext = Closed || i < count - 1;
        var previous = hasPrevious ? PieceNormal(At((i - 1 + count) % count), At(i)) : Vector2.Zero;
        var next = hasNext ? PieceNormal(At(i), At((i + 1) % count)) : Vector2.Zero;
        if (!hasPrevious)
        {
            return next;
        }
        if (!hasNext)
        {
            return previous;
        }
        var sum = previous + next;
        // When the line folds straight back the two normals cancel and the sum has no usable
        // direction, so the next piece's normal is used.
        if (sum.LengthSquared() < 1e-8f)
        {
            return next;
        }
        var miter = Vector2.Normalize(sum);
        var cos = Vector2.Dot(miter, next);
        // Dividing by the cosine lengthens the offset to keep the width. Going right and then up,
        // the normals (0, 1) and (-1, 0) give (-1, 1), about 1.41 long. Turns sharper than about
        // 151 degrees hit the cap of 4.
        return miter / MathF.Max(cos, 1f / MiterLimit);
    }

    private static Vector2 PieceNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        // Unit normal to the left of a to b; coincident points give zero instead of a division by
        // zero.
        return length < 1e-8f ? Vector2.Zero : new Vector2(-d.Y, d.X) / length;
    }
}
