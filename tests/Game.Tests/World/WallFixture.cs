/*
 * Turns rows of characters into a tilemap with collider and destructible wall component, and makes
 * plain box colliders to go with them. Both Walls overloads end in the one taking a layer; the
 * shorter one supplies the obstacle layer.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.World;

/// <summary>Wall tilemaps for the destructible wall tests: one character per cell, top row first, bottom row y = 0.</summary>
internal static class WallFixture
{
    public static readonly int ObstacleLayer = LayerMask.NameToLayer("Obsatcle");

    /// <summary>
    /// A mask has one bit per layer, so layer 3, for example, would give 8.
    /// </summary>
    public static int ObstacleMask => 1 << ObstacleLayer;

    /// <summary>
    /// The Tile objects are shared by every tilemap built here, so changing one in a test would
    /// show up in the others.
    /// </summary>
    private static readonly Dictionary<char, Tile> _tiles = new()
    {
        ['#'] = new Tile("Walls_1"),
        ['%'] = new Tile("Platforms_1"),
        ['='] = new Tile("Walls_2"),
        ['+'] = new Tile("Walls_3"),
        ['?'] = new Tile("Decor_7"),
    };

    /// <summary>'#' Walls_1, '%' Platforms_1, '=' Walls_2, '+' Walls_3, '?' another name, anything else empty.</summary>
    public static DestructibleTilemap Walls(string name, Vector2 origin, params string[] rows) =>
        Walls(name, origin, ObstacleLayer, rows);

    /// <summary>
    /// Rows are flipped because text runs down while y runs up: with two rows, row 0 lands at y = 1
    /// and row 1 at y = 0. Rows may differ in length.
    /// </summary>
    public static DestructibleTilemap Walls(string name, Vector2 origin, int layer, params string[] rows)
    {
        var grid = new SceneObject(name + " Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject(name, grid.Transform) { Layer = layer };
        obj.Transform.Position = new Vector3(origin, 0f);
        var tilemap = obj.AddComponent<Tilemap>();
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                if (_tiles.TryGetValue(rows[row][x], out var tile))
                {
                    tilemap.SetTile(new Vector3Int(x, rows.Length - 1 - row, 0), tile);
                }
            }
        }
        // The collider and then the wall component come last, so the filled tilemap is already in
        // place when each is added.
        obj.AddComponent<TilemapCollider2D>();
        return obj.AddComponent<DestructibleTilemap>();
    }

    public static BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(centre, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }
}
