/*
 * Draws a straight segment as one feathered band. Tessellate uses the x and y of the end points,
 * finds the perpendicular and hands four corners to ShapeMesh.FeatheredBand, which adds the soft
 * fringes. WorldBounds pads the box around the same points and transforms it to world space.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Shapes;

/// <summary>A straight line between two local points, <see cref="Thickness"/> world units wide, with square ends.</summary>
public sealed class Line : ShapeRenderer
{
    public Vector3 StartPoint { get; set; }

    public Vector3 EndPoint { get; set; } = new(0f, 1f, 0f);

    public float Thickness { get; set; } = 0.1f;

    internal LineColorMode ColorMode { get; set; } = LineColorMode.Single;

    public Color Color { get; set; } = Color.White;

    public Color ColorStart { get; set; } = Color.White;

    public Color ColorEnd { get; set; } = Color.White;

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (Line)source;
        StartPoint = other.StartPoint;
        EndPoint = other.EndPoint;
        Thickness = other.Thickness;
        ColorMode = other.ColorMode;
        Color = other.Color;
        ColorStart = other.ColorStart;
        ColorEnd = other.ColorEnd;
    }

    internal override Rect WorldBounds
    {
        get
        {
            // Padding is the full Thickness on each side, twice the half width that the line
            // reaches from its axis.
            var min = Vector2.Min(new Vector2(StartPoint.X, StartPoint.Y), new Vector2(EndPoint.X, EndPoint.Y)) - new Vector2(Thickness);
            var max = Vector2.Max(new Vector2(StartPoint.X, StartPoint.Y), new Vector2(EndPoint.X, EndPoint.Y)) + new Vector2(Thickness);
            return Rendering.SpriteRenderer.TransformBounds(Transform.LocalToWorldMatrix, Rect.FromMinMax(min, max));
        }
    }

    internal override void Tessellate(ShapeMesh mesh, float feather)
    {
        var a = new Vector2(StartPoint.X, StartPoint.Y);
        var b = new Vector2(EndPoint.X, EndPoint.Y);
        var along = b - a;
        // Points closer than about 1e-6 give no direction, and normalizing a zero vector would
        // yield NaN corners.
        if (along.LengthSquared() < 1e-12f || Thickness <= 0f)
        {
            return;
        }
        var startColor = ColorMode == LineColorMode.Double ? ColorStart : Color;
        var endColor = ColorMode == LineColorMode.Double ? ColorEnd : Color;
        // FeatheredBand adds a whole feather beyond each side, so the solid part is narrowed by
        // one feather in total. Thickness 0.1 with feather 0.02 gives a solid 0.08 and 0.12
        // including fringes, with the middle of each fade on the true edge.
        var width = MathF.Max(Thickness - feather, 0f);
        if (width <= 0f)
        {
            // Thinner than a pixel: keep it visible as a faint hairline.
            var fade = Thickness / MathF.Max(feather, 1e-6f);
            startColor = startColor.WithAlpha(startColor.A * fade);
            endColor = endColor.WithAlpha(endColor.A * fade);
        }
        // Points to the left of the direction of travel: a line going up with Thickness 0.1 and no
        // feather gets (-0.05, 0).
        var normal = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width * 0.5f);
        mesh.FeatheredBand(a + normal, b + normal, a - normal, b - normal, startColor, endColor, feather);
    }
}
