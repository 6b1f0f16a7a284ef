using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Enemies;

/// <summary>Small worlds for the enemy tests: wall tiles, the pathfinder, a player, lamps and enemies.</summary>
internal static class EnemyFixture
{
    public const float FixedStep = 0.02f;

    /// <summary>A unit-grid wall tilemap with a tile at every '#' (top row first, bottom row at y = 0).</summary>
    public static Tilemap Walls(params string[] rows)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = obj.AddComponent<Tilemap>();
        var tile = new Tile("Walls_1");
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                if (rows[row][x] == '#')
                {
                    tilemap.SetTile(new Vector3Int(x, rows.Length - 1 - row, 0), tile);
                }
            }
        }
        obj.AddComponent<TilemapCollider2D>();
        return tilemap;
    }

    /// <summary>A 12 by 10 room: walls all round, open inside.</summary>
    public static Tilemap Room() => Walls(
        "############",
        "#..........#",
        "#..........#",
        "#..........#",
        "#..........#",
        "#..........#",
        "#..........#",
        "#..........#",
        "#..........#",
        "############");

    /// <summary>Scans the walls at once, as a scene does before its enemies first enable.</summary>
    public static Pathfinder Pathfinder()
    {
        var pathfinder = new SceneObject("Pathfinder").AddComponent<Pathfinder>();
        pathfinder.Scan();
        return pathfinder;
    }

    public static Player Player(Vector2 position)
    {
        var obj = new SceneObject("Player") { Tag = "Player" };
        obj.Transform.Position = new Vector3(position, 0f);
        return obj.AddComponent<Player>();
    }

    public static T Enemy<T>(Vector2 position, Action<T>? configure = null) where T : EnemyController, new()
    {
        var root = Templates.Build(() =>
        {
            var built = EnemyTemplate.Build<T>(null);
            built.Transform.Position = new Vector3(position, 0f);
            configure?.Invoke(built.GetComponent<T>()!);
            return built;
        });
        return root.GetComponent<T>()!;
    }

    public static EnemyController Enemy(Vector2 position, Action<EnemyController>? configure = null) =>
        Enemy<EnemyController>(position, configure);

    /// <summary>A lamp placed by the level: its parent carries the light-circle marker.</summary>
    public static Light2D LevelLamp(Vector2 position, float size) => Lamp(position, size, placedByLevel: true);

    public static Light2D Lamp(Vector2 position, float size, bool placedByLevel)
    {
        var root = new SceneObject(placedByLevel ? "Light" : "Loose Light");
        if (placedByLevel)
        {
            root.AddComponent<LdtkLightCircleMaskSource>();
        }
        var obj = new SceneObject("Light2D", root.Transform);
        obj.Transform.Position = new Vector3(position, 0f);
        var light = obj.AddComponent<Light2D>();
        light.Size = size;
        return light;
    }

    /// <summary>Runs fixed steps one per frame.</summary>
    public static void FixedSteps(TestHost host, int steps) => host.Step(steps, FixedStep);
}

/// <summary>An enemy whose state can be set directly and whose alerts are counted.</summary>
internal sealed class ProbeEnemy : EnemyController
{
    public int AlertCalls { get; private set; }

    public Action? OnAlert { get; set; }

    public void ForceState(EnemyState state) => SetState(state);

    public bool CanSeePlayer() => CanDetectPlayer();

    public override bool AlertToPosition(Vector2 alertWorldPosition)
    {
        AlertCalls++;
        OnAlert?.Invoke();
        return base.AlertToPosition(alertWorldPosition);
    }
}
