using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Draws the <see cref="Tilemaps.Tilemap"/> on its object: each tile's sprite stretched over its cell, or a cell filled
/// with the tile's colour when the tile has no sprite; both tinted by the tilemap's colour.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    public TilemapRenderer()
        : base(Material.DefaultSprite)
    {
    }

    /// <summary>The tilemap on the same object, looked up again while missing.</summary>
    public Tilemap? Tilemap
    {
        get
        {
            if (!field.IsAlive())
            {
                field = GetComponent<Tilemap>();
            }
            return field;
        }
    }

    internal override Rect WorldBounds
    {
        get
        {
            var tilemap = Tilemap;
            if (tilemap == null || tilemap.TileCount == 0)
            {
                return default;
            }
            var bounds = tilemap.CellBounds;
            var size = tilemap.CellSize;
            var local = new Rect(bounds.Min.X * size.X, bounds.Min.Y * size.Y, bounds.Size.X * size.X, bounds.Size.Y * size.Y);
            return SpriteRenderer.TransformBounds(Transform.LocalToWorldMatrix, local);
        }
    }
}
