using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;
using Zelka.Game.Tests.PlayerTests;

namespace Zelka.Game.Tests.Weapons;

/// <summary>
/// A headless host with the line bullet template, a recorder of the combat events and helpers for walls of every
/// kind, a player with a body and armed enemies of each variant.
/// </summary>
internal sealed class WeaponsFixture : IDisposable
{
    public WeaponsFixture()
    {
        Host = new TestHost();
        GameRandom.Seed(12345);
        EnemyVariantSetup.RegisterTemplates();
        Events = new EventRecorder(GameEvent.PlayerHit, GameEvent.EnemyDied, GameEvent.BossHit, GameEvent.BossFinalHit,
            GameEvent.BossVictory, GameEvent.LevelCompleted);
    }

    public TestHost Host { get; }

    /// <summary>One frame for every object to start, then the run begins (the player takes hits only from then on).</summary>
    public void StartRun()
    {
        Host.Step();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
    }

    public EventRecorder Events { get; }

    /// <summary>
    /// A unit-grid wall tilemap that breaks like the world's: '#' steel, '=' low wall, '+' breakable low wall
    /// (top row first, bottom row at y = 0).
    /// </summary>
    public static Tilemap Walls(params string[] rows)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = obj.AddComponent<Tilemap>();
        var steel = new Tile("Walls_1");
        var low = new Tile("Walls_2");
        var breakable = new Tile("Walls_3");
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                var tile = rows[row][x] switch
                {
                    '#' => steel,
                    '=' => low,
                    '+' => breakable,
                    _ => null,
                };
                if (tile != null)
                {
                    tilemap.SetTile(new Vector3Int(x, rows.Length - 1 - row, 0), tile);
                }
            }
        }
        obj.AddComponent<TilemapCollider2D>();
        obj.AddComponent<DestructibleTilemap>();
        return tilemap;
    }

    public static Player Player(Vector2 position)
    {
        var obj = new SceneObject("Player") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        obj.Transform.Position = new Vector3(position, 0f);
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0f;
        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        return obj.AddComponent<Player>();
    }

    /// <summary>An armed enemy of the world's variants, woken once it is complete.</summary>
    public static T Enemy<T>(Vector2 position, Func<Transform?, SceneObject>? build = null, Action<T>? configure = null)
        where T : EnemyController, new()
    {
        var root = Templates.Build(() =>
        {
            var built = build != null ? build(null) : EnemyVariantSetup.Armed<T>(null, EnemyVariantSetup.WeaponSounds.None);
            built.Transform.Position = new Vector3(position, 0f);
            configure?.Invoke(built.GetComponent<T>()!);
            return built;
        });
        return root.GetComponent<T>()!;
    }

    public static List<EnemyLineBullet> LiveBullets()
    {
        var bullets = new List<EnemyLineBullet>();
        SceneObject.FindAll(bullets);
        return bullets;
    }

    public void Dispose()
    {
        Events.Dispose();
        Host.Dispose();
    }
}
