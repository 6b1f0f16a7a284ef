/*
 * Holds what is needed to draw one sprite and works out the world rectangle it covers. WorldBounds
 * takes the sprite's local rectangle around its pivot and passes it with the object's matrix to
 * TransformBounds, which TilemapRenderer uses too.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer()
        : base(Material.DefaultSprite)
    {
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    internal bool FlipX { get; set; }

    internal bool FlipY { get; set; }

    /// <summary>
    /// The source must be a SpriteRenderer, or the cast throws. The sprite is shared with the
    /// source, not cloned or remapped.
    /// </summary>
    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (SpriteRenderer)source;
        Sprite = other.Sprite;
        Color = other.Color;
        FlipX = other.FlipX;
        FlipY = other.FlipY;
    }

    internal override Rect WorldBounds => Sprite == null ? default : TransformBounds(Transform.LocalToWorldMatrix, Sprite.LocalBounds);

    /// <summary>
    /// All four corners are needed once the object is rotated: a square from (-1, -1) to (1, 1)
    /// turned by 45 degrees has its min and max corners at x = 0, and only the other two give the
    /// width of about 2.83.
    /// </summary>
    internal static Rect TransformBounds(Matrix4x4 localToWorld, Rect local)
    {
        var a = Vector2.Transform(local.Min, localToWorld);
        var b = Vector2.Transform(local.Max, localToWorld);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), localToWorld);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), localToWorld);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }
}
