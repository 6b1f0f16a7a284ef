using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tilemaps;
using Zelka.Game.Tests.Throws;

namespace Zelka.Game.Tests.Bells;

/// <summary>Pieces for the doorbell and blast tests, on top of the throw fixture's player and scripted input.</summary>
internal static class BellsWorld
{
    /// <summary>The throw fixture's player with the doorbell and blast templates, starting with <paramref name="startItem"/> selected.</summary>
    public static ThrowsFixture Fixture(PlayerItemId startItem = PlayerItemId.InstantSniper, Action<PlayerEnemyRayController>? configure = null) =>
        new(configure: c =>
        {
            DoorbellSetup.AddTo(c);
            RemoteExplosivesSetup.AddTo(c);
            c.currentItem = startItem;
            configure?.Invoke(c);
        });

    /// <summary>Stand-in item visuals that hold a disc, so a blast's flash has one to open.</summary>
    public static void UseDiscItemVisuals(PlayerEnemyRayController controller)
    {
        var prototype = new SceneObject("Item Visual Prototype");
        prototype.AddComponent<Disc>();
        prototype.SetActive(false);
        controller.playerVisualPrototype = prototype;
    }

    public static T Enemy<T>(Vector2 position) where T : EnemyController, new()
    {
        var root = Templates.Build(() =>
        {
            var built = EnemyTemplate.Build<T>(null);
            built.Transform.Position = new Vector3(position, 0f);
            return built;
        });
        return root.GetComponent<T>()!;
    }

    public static DoorbellBeacon DoorbellA(Vector2 position) => Landed<DoorbellBeacon>(DoorbellSetup.DoorbellATemplateName, position);

    public static DoorbellBBeacon DoorbellB(Vector2 position) => Landed<DoorbellBBeacon>(DoorbellSetup.DoorbellBTemplateName, position);

    public static SensorBombBeacon SensorBomb(Vector2 position)
    {
        SensorBombSetup.RegisterTemplates();
        return Landed<SensorBombBeacon>(SensorBombSetup.BeaconTemplateName, position);
    }

    /// <summary>A unit-grid wall tilemap: each (cell, tile name) pair is one tile.</summary>
    public static Tilemap Walls(params (int X, int Y, string Tile)[] tiles)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = obj.AddComponent<Tilemap>();
        foreach (var (x, y, name) in tiles)
        {
            tilemap.SetTile(new Vector3Int(x, y, 0), new Tile(name));
        }
        obj.AddComponent<TilemapCollider2D>();
        obj.AddComponent<DestructibleTilemap>();
        return tilemap;
    }

    private static T Landed<T>(string template, Vector2 position) where T : Behaviour
    {
        DoorbellSetup.RegisterTemplates();
        var root = Templates.Build(() =>
        {
            var built = Templates.Instantiate(template)!;
            built.Transform.Position = new Vector3(position, 0f);
            return built;
        });
        return root.GetComponent<T>()!;
    }

    /// <summary>An enemy that neither moves nor thinks; it notes every blast it takes and dies of it.</summary>
    internal sealed class BlastEnemy : EnemyController
    {
        public List<string>? Trace { get; set; }

        public override void TakeMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier)
        {
            Trace?.Add(SceneObject.Name);
            base.TakeMineExplosion(impactPoint, knockbackDirection, knockbackImpulseMultiplier);
        }

        protected override void Update()
        {
        }

        protected override void FixedUpdate()
        {
        }
    }
}
