using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace beside it.
namespace Zelka.Game.Tests.PlayerTests;

/// <summary>
/// A headless host with scripted input and a player object built like the scene's: <see cref="Player"/> and
/// <see cref="PlayerGameplayInput"/> on one object, woken together.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    private readonly IInputBackend? _previousBackend;
    private readonly List<SceneObject> _built = [];

    public PlayerFixture()
    {
        Host = new TestHost();
        _previousBackend = InputSystem.Backend;
        InputSystem.Backend = Backend;
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Backend { get; } = new();

    public static InputActionAsset LoadShippedActions() =>
        InputActionAsset.Load(Path.Combine(TestPaths.Content, "input", "ZelkInputActions.json"))!;

    /// <summary>A player object; <paramref name="configure"/> sets editor fields before anything wakes.</summary>
    public (Player Player, PlayerGameplayInput Input) BuildPlayer(
        InputActionAsset? actions = null, Action<Player, PlayerGameplayInput>? configure = null, string name = "Player")
    {
        Player? player = null;
        PlayerGameplayInput? input = null;
        Host.BuildScene(() =>
        {
            var obj = new SceneObject(name) { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            obj.AddComponent<CircleCollider2D>().Radius = PlayerTemplate.BodyRadius;
            player = obj.AddComponent<Player>();
            player.inputActions = actions;
            input = obj.AddComponent<PlayerGameplayInput>();
            configure?.Invoke(player, input);
            _built.Add(obj);
        });
        return (player!, input!);
    }

    /// <summary>
    /// The scene's player from its template at <paramref name="position"/>, beside walls: one tile per '#' of
    /// <paramref name="wallRows"/> (top row first), the bottom row at cell y = <paramref name="wallBottomRow"/>.
    /// </summary>
    public Player BuildTemplatePlayer(
        Vector2 position, Action<Player>? configure = null, int wallBottomRow = 0, params string[] wallRows)
    {
        SceneObject? root = null;
        Host.BuildScene(() =>
        {
            if (wallRows.Length > 0)
            {
                _built.Add(BuildWalls(wallBottomRow, wallRows));
            }
            root = PlayerTemplate.Build(null);
            root.Transform.Position = new Vector3(position, 0f);
            configure?.Invoke(root.GetComponent<Player>()!);
            _built.Add(root);
        });
        return root!.GetComponent<Player>()!;
    }

    public void Track(SceneObject obj) => _built.Add(obj);

    private static SceneObject BuildWalls(int bottomRow, string[] rows)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var walls = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = walls.AddComponent<Tilemap>();
        var tile = new Tile("Walls_1");
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                if (rows[row][x] == '#')
                {
                    tilemap.SetTile(new Vector3Int(x, bottomRow + rows.Length - 1 - row, 0), tile);
                }
            }
        }
        walls.AddComponent<TilemapCollider2D>();
        return grid;
    }

    public void Dispose()
    {
        // Destroyed at once, so no instance outlives the test as the registered one.
        foreach (var obj in _built)
        {
            EngineObject.Destroy(obj);
        }
        InputSystem.Reset();
        InputSystem.Backend = _previousBackend;
        Host.Dispose();
    }
}
