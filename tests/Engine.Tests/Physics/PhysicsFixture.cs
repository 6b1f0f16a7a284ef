/*
 * Builds the scene objects that the physics tests share. Box and Circle create an object with one
 * collider and return that collider, which Body then takes to attach a rigidbody to the same
 * object. Walls builds a grid, a tilemap and its collider from rows of text.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Seconds per step, so 50 steps simulate one second.
    /// </summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// Position is the centre and size the full extent: a unit box at x = 2 spans 1.5 to 2.5.
    /// </summary>
    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, float angle = 0f, bool trigger = false, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(position, 0f);
        obj.Transform.EulerZ = angle;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static CircleCollider2D Circle(string name, Vector2 position, float radius, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0f);
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    public static Rigidbody2D Body(Component collider, RigidbodyType2D type)
    {
        var rb = collider.SceneObject.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        return rb;
    }

    /// <summary>A tilemap under a unit grid, with a tile at every '#' of the rows (top row first, bottom row y = 0).</summary>
    public static Tilemap Walls(string name, Vector2 origin, params string[] rows)
    {
        var grid = new SceneObject(name + " Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject(name, grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        // The grid object stays at the origin, so tile (x, y) covers one unit square whose
        // lower-left corner is origin + (x, y).
        obj.Transform.Position = new Vector3(origin, 0f);
        var tilemap = obj.AddComponent<Tilemap>();
        var tile = new Tile("Walls_1");
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                if (rows[row][x] == '#')
                {
                    // Flips the rows, since text runs downward and y upward: of four rows, row 0
                    // lands at y = 3 and row 3 at y = 0. Other characters leave the cell empty.
                    tilemap.SetTile(new Vector3Int(x, rows.Length - 1 - row, 0), tile);
                }
            }
        }
        obj.AddComponent<TilemapCollider2D>();
        return tilemap;
    }
}
