/*
 * Turns a disc, pie, ring or arc into coloured triangles in local space. Tessellate takes its two
 * radii from InnerRadius and OuterRadius, cuts the angle span into equal steps and adds to the
 * mesh a solid piece per step, plus fading fringes along the round edges when feather is positive.
 * ColorAt supplies the vertex colours, so the colour mode affects no geometry. WorldBounds relies
 * on the same OuterRadius, so a change to the radius rules reaches both.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Shapes;

/// <summary>
/// A disc, pie, ring or arc around its object, in the object's xy plane. Angles are radians counter-clockwise from
/// the local +x axis; a ring's <see cref="Thickness"/> is centred on <see cref="Radius"/>.
/// </summary>
public sealed class Disc : ShapeRenderer
{
    public DiscType Type { get; set; } = DiscType.Disc;

    public float Radius { get; set; } = 1f;

    public float Thickness { get; set; } = 0.5f;

    /// <summary>
    /// Both angles matter to Pie and Arc alone; Disc and Ring cover the full turn from the +x axis.
    /// </summary>
    public float AngleRadiansStart { get; set; }

    public float AngleRadiansEnd { get; set; } = MathF.PI;

    public DiscColorMode ColorMode { get; set; } = DiscColorMode.Single;

    public Color Color { get; set; } = Color.White;

    public Color ColorInner { get; set; } = Color.White;

    public Color ColorOuter { get; set; } = Color.White;

    public Color ColorStart { get; set; } = Color.White;

    public Color ColorEnd { get; set; } = Color.White;

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        // The source must be a Disc too; any other component makes the cast throw.
        var other = (Disc)source;
        Type = other.Type;
        Radius = other.Radius;
        Thickness = other.Thickness;
        AngleRadiansStart = other.AngleRadiansStart;
        AngleRadiansEnd = other.AngleRadiansEnd;
        ColorMode = other.ColorMode;
        Color = other.Color;
        ColorInner = other.ColorInner;
        ColorOuter = other.ColorOuter;
        ColorStart = other.ColorStart;
        ColorEnd = other.ColorEnd;
    }

    /// <summary>Paints every colour of the disc with one colour, whatever its colour mode.</summary>
    public void SetAllColors(Color color)
    {
        Color = color;
        ColorInner = color;
        ColorOuter = color;
        ColorStart = color;
        ColorEnd = color;
    }

    /// <summary>
    /// With Radius 1 and Thickness 0.5 a ring runs from 0.75 to 1.25. Once Thickness reaches twice
    /// the Radius the inner radius is 0, and Tessellate fills the shape like a disc.
    /// </summary>
    internal float InnerRadius => Type is DiscType.Ring or DiscType.Arc ? MathF.Max(0f, Radius - Thickness * 0.5f) : 0f;

    internal float OuterRadius => Type is DiscType.Ring or DiscType.Arc ? MathF.Max(0f, Radius + Thickness * 0.5f) : MathF.Max(0f, Radius);

    internal override Rect WorldBounds
    {
        get
        {
            // The square around the full circle, also for a pie or arc, whose angles are not
            // looked at.
            var r = OuterRadius;
            return Rendering.SpriteRenderer.TransformBounds(Transform.LocalToWorldMatrix, new Rect(-r, -r, 2f * r, 2f * r));
        }
    }

    /// <summary>The colour at a radius fraction (0 inner edge, 1 outer) and an angle fraction (0 start, 1 end).</summary>
    internal Color ColorAt(float radial, float angular) => ColorMode switch
    {
        DiscColorMode.Radial => Color.LerpUnclamped(ColorInner, ColorOuter, radial),
        DiscColorMode.Angular => Color.LerpUnclamped(ColorStart, ColorEnd, angular),
        _ => Color,
    };

    internal override void Tessellate(ShapeMesh mesh, float feather)
    {
        var outer = OuterRadius;
        var inner = InnerRadius;
        if (outer <= 0f || outer - inner <= 0f)
        {
            return;
        }
        var partial = Type is DiscType.Pie or DiscType.Arc;
        var start = partial ? AngleRadiansStart : 0f;
        var span = partial ? AngleRadiansEnd - AngleRadiansStart : 2f * MathF.PI;
        if (MathF.Abs(span) < 1e-6f)
        {
            return;
        }
        // More than a full turn would draw over itself. The sign is kept, so an end angle below
        // the start runs clockwise.
        span = Math.Clamp(span, -2f * MathF.PI, 2f * MathF.PI);

        // About one segment per 4 pixels of circumference keeps the outline smooth.
        var pixels = feather > 0f ? outer / feather : 64f;
        // With outer radius 1 and feather 0.01, a full turn has 2π * 100 / 4, about 157.1, so 158
        // steps. Without feather the radius counts as 64 pixels, which gives 101.
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(span) * pixels / 4f), 8, 512);
        var hasHole = inner > 0f;
        var half = feather * 0.5f;
        // The solid part ends half a feather inside the true edge and the fringe ends half a
        // feather outside, so the fade is centred on the edge.
        var solidOuter = MathF.Max(outer - half, 0f);
        // In a ring thinner than the feather the two solid edges would cross; the minimum lets
        // them meet at zero width instead.
        var solidInner = hasHole ? MathF.Min(inner + half, solidOuter) : 0f;

        for (var i = 0; i < steps; i++)
        {
            var t0 = (float)i / steps;
            // Computed just as the next step's t0, so neighbouring pieces share exact corner
            // positions and leave no gap.
            var t1 = (float)(i + 1) / steps;
            var d0 = Direction(start + span * t0);
            var d1 = Direction(start + span * t1);
            var inner0 = ColorAt(0f, t0);
            var inner1 = ColorAt(0f, t1);
            var outer0 = ColorAt(1f, t0);
            var outer1 = ColorAt(1f, t1);
            // Solid edges lie inside the true ones, so their colours are taken at their own radius
            // fraction. For a ring from 0.75 to 1.25 with feather 0.1 they are at 0.8 and 1.2,
            // fractions 0.1 and 0.9.
            var radialInnerFraction = hasHole ? (solidInner - inner) / (outer - inner) : 0f;
            var radialOuterFraction = (solidOuter - inner) / (outer - inner);
            var ci0 = ColorAt(radialInnerFraction, t0);
            var ci1 = ColorAt(radialInnerFraction, t1);
            var co0 = ColorAt(radialOuterFraction, t0);
            var co1 = ColorAt(radialOuterFraction, t1);

            if (hasHole)
            {
                mesh.Quad(d0 * solidInner, ci0, d0 * solidOuter, co0, d1 * solidOuter, co1, d1 * solidInner, ci1);
                if (feather > 0f)
                {
                    // In a hole smaller than half the feather the fringe stops at the centre
                    // rather than passing through it.
                    var fringe = MathF.Max(inner - half, 0f);
                    mesh.Quad(d0 * fringe, inner0.WithAlpha(0f), d0 * solidInner, ci0, d1 * solidInner, ci1, d1 * fringe, inner1.WithAlpha(0f));
                }
            }
            else
            {
                // The centre has no angle of its own, so each triangle colours it by the middle of
                // its step.
                mesh.Triangle(Vector2.Zero, ColorAt(0f, (t0 + t1) * 0.5f), d0 * solidOuter, co0, d1 * solidOuter, co1);
            }
            if (feather > 0f)
            {
                mesh.Quad(d0 * solidOuter, co0, d0 * (outer + half), outer0.WithAlpha(0f), d1 * (outer + half), outer1.WithAlpha(0f), d1 * solidOuter, co1);
            }
        }
    }

    private static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));
}
