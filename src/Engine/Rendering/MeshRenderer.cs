using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// A textured quad of <see cref="Size"/> world units centred on its object, drawn with its material's shader and
/// the material's "_MainTex" (white when unset); texture coordinates run 0..1 across it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public MeshRenderer()
        : base(Material.DefaultSprite)
    {
    }

    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (MeshRenderer)source;
        Size = other.Size;
        Color = other.Color;
    }

    internal override Rect WorldBounds =>
        SpriteRenderer.TransformBounds(Transform.LocalToWorldMatrix, new Rect(-Size.X * 0.5f, -Size.Y * 0.5f, Size.X, Size.Y));
}
