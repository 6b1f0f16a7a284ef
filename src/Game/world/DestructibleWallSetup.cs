using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

/// <summary>
/// Turns the imported wall layers of an LDtk world into combat walls: the physics layer "Obsatcle", a tilemap
/// collider, light occluders, a <see cref="DestructibleTilemap"/>, and a renderer whose tiles are grey-level
/// pictures that a palette material recolours (steel in the main colour, low walls in the secondary colour,
/// breakable low walls as secondary bricks in dark mortar).
/// </summary>
public static class DestructibleWallSetup
{
    public const string WallLayerIdentifier = "Walls";
    public const string ObstacleLayerName = "Obsatcle";

    private const int PictureSize = 16;

    // Grey levels of the palette ramp: dark, background, secondary, main.
    private const float Dark = 0f;
    private const float Secondary = 2f / 3f;
    private const float Main = 1f;

    private static Sprite? _steel;
    private static Sprite? _low;
    private static Sprite? _breakable;

    /// <summary>
    /// Sets up every layer named <paramref name="layerIdentifier"/> under the world object (inactive levels included)
    /// before the scene wakes. The material should use a palette shader and be listed in the palette controller.
    /// </summary>
    public static int SetUp(SceneObject world, Material wallMaterial, string layerIdentifier = WallLayerIdentifier)
    {
        var obstacleLayer = LayerMask.NameToLayer(ObstacleLayerName);
        var layers = new List<LdtkLayer>();
        world.GetComponentsInChildren(layers, includeInactive: true);
        var count = 0;
        foreach (var layer in layers)
        {
            var tilemap = layer.GetComponent<Tilemap>();
            if (tilemap == null || !string.Equals(layer.Identifier, layerIdentifier, StringComparison.Ordinal))
            {
                continue;
            }
            var obj = layer.SceneObject;
            obj.Layer = obstacleLayer;
            PaintTiles(tilemap);
            AddMissing<TilemapCollider2D>(obj);
            AddMissing<TilemapShadowCaster>(obj);
            AddMissing<DestructibleTilemap>(obj);
            AddMissing<TilemapRenderer>(obj).SharedMaterial = wallMaterial;
            count++;
        }
        return count;
    }

    private static T AddMissing<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    // Tiles of one value are shared within a layer, so each distinct tile is painted once.
    private static void PaintTiles(Tilemap tilemap)
    {
        foreach (var tile in tilemap.AllTiles.Select(pair => pair.Value).Distinct())
        {
            tile.Color = Color.White;
            tile.Sprite = DestructibleTilemap.GetWallKindFromTile(tile) switch
            {
                WallTileKind.LowWall => _low.IsAlive() ? _low : _low = Picture("Low wall", LowWallShade),
                WallTileKind.BreakableLowWall => _breakable.IsAlive() ? _breakable : _breakable = Picture("Breakable low wall", BreakableShade),
                _ => _steel.IsAlive() ? _steel : _steel = Picture("Steel wall", SteelShade),
            };
        }
    }

    private static float SteelShade(int x, int y) => x == 0 || y == 0 || x == PictureSize - 1 || y == PictureSize - 1 ? Secondary : Main;

    private static float LowWallShade(int x, int y) => y >= PictureSize - 3 ? Main : y % 5 == 0 ? Dark : Secondary;

    // Bricks four pixels high, every other row shifted by half a brick.
    private static float BreakableShade(int x, int y)
    {
        var shift = y / 4 % 2 == 0 ? 0 : 4;
        return y % 4 == 0 || (x + shift) % 8 == 0 ? Dark : Secondary;
    }

    private static Sprite Picture(string name, Func<int, int, float> shade)
    {
        var texture = new Texture2D(PictureSize, PictureSize) { Name = name, Filter = FilterMode.Point };
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var grey = shade(x, y);
                texture.SetPixel(x, y, new Color(grey, grey, grey));
            }
        }
        texture.Apply();
        var sprite = Sprite.Create(texture, PictureSize);
        sprite.Name = name;
        return sprite;
    }
}
