using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

/// <summary>
/// What the level lights look like: per level a floor in the palette, lit from the lightmap, under everything, and
/// over the walls a shading from the walls' baked edge-distance mask and the light circles; plus the one circle pusher.
/// </summary>
public static class LdtkLightMaskSetup
{
    public const string FloorShader = "ldtk_light_floor";
    public const string WallEdgeShader = "ldtk_light_wall_edges";
    public const string PusherObjectName = "Light Circle Mask";
    public const int FloorSortingOrder = -100;

    /// <summary>Above the walls (order 0); nothing but walls is drawn where the mask is solid.</summary>
    public const int WallEdgeSortingOrder = 1;

    public const int MaskPixelsPerCell = 4;
    public const int MaskMaxDistanceCells = 6;

    // Used until a palette is applied: the first slot's colours.
    private static readonly Color FallbackLightColor = new(0.957f, 0.914f, 0.847f);
    private static readonly Color FallbackSecColor = new(0.788f, 0.663f, 0.776f);
    private static readonly Color FallbackBgColor = new(0.231f, 0.208f, 0.322f);

    /// <summary>
    /// Bakes the edge mask of every wall layer under <paramref name="world"/> (inactive levels included), adds the
    /// floor pools and wall shading, lists the floor material in <paramref name="palette"/> when given, and adds the
    /// circle pusher. Call while the scene is built, after the walls are set up. Returns the pusher.
    /// </summary>
    public static LdtkLightCircleMaskGlobalPusher AddTo(SceneObject world, PaletteController? palette,
        string wallLayerIdentifier = DestructibleWallSetup.WallLayerIdentifier)
    {
        var floorMaterial = new Material(FloorShader) { Name = "Lamp Light Floor" };
        floorMaterial.SetColor(PaletteAsset.ShaderPropMain, FallbackLightColor);
        floorMaterial.SetColor(PaletteAsset.ShaderPropSec, FallbackSecColor);
        floorMaterial.SetColor(PaletteAsset.ShaderPropBg, FallbackBgColor);
        floorMaterial.SetFloat("_FloorLift", 0.18f);
        floorMaterial.SetFloat("_PoolAlpha", 0.9f);
        floorMaterial.SetFloat("_RimLight", 0.3f);
        palette?.Materials.Add(new PaletteMaterialEntry { material = floorMaterial });

        var wallMaterial = new Material(WallEdgeShader) { Name = "Lamp Light Wall Edges" };
        wallMaterial.SetFloat("_EdgeGlowCells", 1.25f);
        wallMaterial.SetFloat("_InsideAlpha", 0.5f);
        wallMaterial.SetFloat("_OutsideAlpha", 0.28f);

        var levels = new List<LdtkLevel>();
        world.GetComponentsInChildren(levels, includeInactive: true);
        foreach (var level in levels)
        {
            AddFloor(level, floorMaterial);
        }

        var layers = new List<LdtkLayer>();
        world.GetComponentsInChildren(layers, includeInactive: true);
        foreach (var layer in layers)
        {
            var tilemap = layer.GetComponent<Tilemap>();
            if (tilemap != null && tilemap.TileCount > 0 && string.Equals(layer.Identifier, wallLayerIdentifier, StringComparison.Ordinal))
            {
                AddWallEdges(tilemap, wallMaterial);
            }
        }

        return new SceneObject(PusherObjectName).AddComponent<LdtkLightCircleMaskGlobalPusher>();
    }

    private static void AddFloor(LdtkLevel level, Material material)
    {
        var border = level.BorderRect;
        var obj = new SceneObject("Lamp Light Floor", level.Transform);
        obj.Transform.Position = new Vector3(border.Center, level.Transform.Position.Z);
        var quad = obj.AddComponent<MeshRenderer>();
        quad.Size = new Vector2(border.Width, border.Height);
        quad.SortingOrder = FloorSortingOrder;
        quad.SharedMaterial = material;
    }

    private static void AddWallEdges(Tilemap tilemap, Material material)
    {
        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, MaskPixelsPerCell, MaskMaxDistanceCells);
        var area = mask.OriginSize;
        var obj = new SceneObject("Wall Light Edges", tilemap.Transform);
        obj.Transform.Position = new Vector3(area.X + area.Z * 0.5f, area.Y + area.W * 0.5f, tilemap.Transform.Position.Z);
        var quad = obj.AddComponent<MeshRenderer>();
        quad.Size = new Vector2(area.Z, area.W);
        quad.SortingOrder = WallEdgeSortingOrder;
        quad.SharedMaterial = material;
        var component = tilemap.SceneObject.GetComponent<TilemapEdgeDistanceMask>()
            ?? tilemap.SceneObject.AddComponent<TilemapEdgeDistanceMask>();
        component.ConfigureGeneratedMask(mask.Texture, area, MaskPixelsPerCell, MaskMaxDistanceCells, tilemap, quad);
    }
}
