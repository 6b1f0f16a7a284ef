using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Throws;

/// <summary>
/// A headless host with scripted input, a main camera looking at the origin, and the scene's player (from its
/// template, with the sensor bomb templates and throw preview) at the origin, aiming up; records the item events.
/// </summary>
internal sealed class ThrowsFixture : IDisposable
{
    private static readonly GameEvent[] s_recorded =
    [
        GameEvent.PlayerItemSelected, GameEvent.PlayerItemUseStarted, GameEvent.PlayerItemUseBlocked,
        GameEvent.PlayerItemInventoryChanged, GameEvent.SensorBombDeployed, GameEvent.SensorBombCollected,
    ];

    private readonly List<(GameEvent Event, GameEventHandler Handler)> _handlers = new();

    public ThrowsFixture(bool withMouse = true, bool withGamepad = false, Action<PlayerEnemyRayController>? configure = null)
    {
        Host = new TestHost();
        InputSystem.Backend = Input;
        Keyboard = Input.AddKeyboard();
        Mouse = withMouse ? Input.AddMouse() : null;
        Gamepad = withGamepad ? Input.AddGamepad() : null;
        Host.BuildScene(() =>
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.Size = 9f;
            var root = PlayerTemplate.Build(null);
            Player = root;
            Controller = root.GetComponent<PlayerEnemyRayController>()!;
            Preview = SensorBombSetup.AddTo(Controller);
            configure?.Invoke(Controller);
        });
        foreach (var value in s_recorded)
        {
            var recorded = value;
            GameEventHandler handler = args => Events.Add((recorded, args.ToArray()));
            GameEventBus<GameEvent>.Listen(value, handler);
            _handlers.Add((value, handler));
        }
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Input { get; } = new();

    public Keyboard Keyboard { get; }

    public Mouse? Mouse { get; }

    public Gamepad? Gamepad { get; }

    public Camera Camera { get; private set; } = null!;

    public SceneObject Player { get; private set; } = null!;

    public PlayerEnemyRayController Controller { get; private set; } = null!;

    public PlayerThrowableAimPreviewController Preview { get; private set; } = null!;

    public List<(GameEvent Event, object?[] Args)> Events { get; } = new();

    public IEnumerable<(GameEvent Event, object?[] Args)> Of(GameEvent value) => Events.Where(e => e.Event == value);

    public void StartRun(bool selectSensorBomb = true)
    {
        Host.Step();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        if (selectSensorBomb)
        {
            Controller.SelectItem(2);
        }
        Host.Step();
        Events.Clear();
    }

    public Vector2 ScreenOf(Vector2 world)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Puts the mouse over a world point (moves it, so the mouse owns the aim).</summary>
    public void PointAt(Vector2 world) => Input.MoveMouse(ScreenOf(world) - Mouse!.Position.Value);

    public void Click()
    {
        Input.SetButton(Mouse!.LeftButton, true);
        Host.Step();
        Input.SetButton(Mouse.LeftButton, false);
        Host.Step();
    }

    /// <summary>Mouse over the point, one frame for the cursor to follow, then a click.</summary>
    public void ThrowAt(Vector2 world)
    {
        PointAt(world);
        Host.Step();
        Click();
    }

    public IReadOnlyList<SceneObject> PlacedBombs() => Controller.PlacedSensorBombs.Select(p => p.Visual).Where(v => v.IsAlive()).ToList();

    /// <summary>An enemy that stands still and never fires: its body circle is on the enemy layer.</summary>
    public static StillEnemy Enemy(Vector2 position)
    {
        var root = Templates.Build(() =>
        {
            var built = EnemyTemplate.Build<StillEnemy>(null);
            built.Transform.Position = new Vector3(position, 0f);
            return built;
        });
        return root.GetComponent<StillEnemy>()!;
    }

    /// <summary>A placed level pickup with a stable id, built as the level builds it.</summary>
    public static SensorBombBeacon LevelPickup(Vector2 position, string id)
    {
        var root = Templates.Build(() =>
        {
            var obj = new SceneObject(LdtkSpawnReference.LdtkEntityIdentifier);
            obj.Transform.Position = new Vector3(position, 0f);
            obj.AddComponent<LdtkSpawnReference>();
            SensorBombSetup.BuildBeaconParts(obj);
            obj.AddComponent<SensorBombScenePickup>().checkpointPickupStableId = id;
            return obj;
        });
        return root.GetComponent<SensorBombBeacon>()!;
    }

    /// <summary>A steel wall tile row at cell y = <paramref name="row"/> from x = <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    public static void WallRow(int row, int fromX, int toX)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var walls = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = walls.AddComponent<Tilemap>();
        for (var x = fromX; x <= toX; x++)
        {
            tilemap.SetTile(new Vector3Int(x, row, 0), new Tile("Walls_1"));
        }
        walls.AddComponent<TilemapCollider2D>();
        walls.AddComponent<DestructibleTilemap>();
    }

    public void Dispose()
    {
        foreach (var (value, handler) in _handlers)
        {
            GameEventBus<GameEvent>.Remove(value, handler);
        }
        InputSystem.Backend = null;
        Host.Dispose();
    }

    internal sealed class StillEnemy : EnemyController
    {
        protected override void Update()
        {
        }

        protected override void FixedUpdate()
        {
        }
    }
}
