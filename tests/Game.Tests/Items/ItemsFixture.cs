using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Items;

/// <summary>
/// A headless host with scripted mouse, keyboard and gamepad, a player at the origin aiming up (+y) with its
/// input and item controller, and a recorder of the item and enemy events.
/// </summary>
internal sealed class ItemsFixture : IDisposable
{
    private static readonly GameEvent[] s_recorded =
    [
        GameEvent.PlayerItemSelected, GameEvent.PlayerItemUseStarted, GameEvent.PlayerItemUseBlocked,
        GameEvent.PlayerItemInventoryChanged, GameEvent.PlayerShot, GameEvent.EnemyDied, GameEvent.CheckpointEnemyKilled,
    ];

    private readonly List<(GameEvent Event, GameEventHandler Handler)> _handlers = new();

    /// <param name="beforePlayer">Builds objects that must update before the player (ties go in creation order).</param>
    public ItemsFixture(Action<PlayerEnemyRayController>? configure = null, bool withAimChildren = false, Action? beforePlayer = null)
    {
        Host = new TestHost();
        Input = new ScriptedInputBackend();
        InputSystem.Backend = Input;
        Mouse = Input.AddMouse();
        Keyboard = Input.AddKeyboard();
        Gamepad = Input.AddGamepad();
        beforePlayer?.Invoke();
        Player = new SceneObject("Player") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        Player.AddComponent<PlayerGameplayInput>();
        Controller = withAimChildren ? PlayerItemsSetup.AddTo(Player) : Player.AddComponent<PlayerEnemyRayController>();
        if (!withAimChildren)
        {
            PlayerItemsSetup.RegisterTemplates();
            Controller.shotEffectPrefab = PlayerItemsSetup.ShotEffectTemplateName;
            Controller.shotDiscPrefab = PlayerItemsSetup.ShotDiscTemplateName;
        }
        configure?.Invoke(Controller);
        foreach (var value in s_recorded)
        {
            var recorded = value;
            GameEventHandler handler = args => Events.Add((recorded, args.ToArray()));
            GameEventBus<GameEvent>.Listen(value, handler);
            _handlers.Add((value, handler));
        }
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Input { get; }

    public Mouse Mouse { get; }

    public Keyboard Keyboard { get; }

    public Gamepad Gamepad { get; }

    public SceneObject Player { get; }

    public PlayerEnemyRayController Controller { get; }

    public List<(GameEvent Event, object?[] Args)> Events { get; } = new();

    /// <summary>A shared log that test enemies and templates write to, to check the order of a shot's steps.</summary>
    public List<string> Trace { get; } = new();

    public void StartRun()
    {
        Host.Step();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        Events.Clear();
    }

    /// <summary>Presses and releases the left mouse button over two frames.</summary>
    public void Click()
    {
        Input.SetButton(Mouse.LeftButton, true);
        Host.Step();
        Input.SetButton(Mouse.LeftButton, false);
        Host.Step();
    }

    public void Press(Zelka.Engine.Input.ButtonControl button)
    {
        Input.SetButton(button, true);
        Host.Step();
        Input.SetButton(button, false);
        Host.Step();
    }

    public IEnumerable<(GameEvent Event, object?[] Args)> Of(GameEvent value) => Events.Where(e => e.Event == value);

    /// <summary>An enemy body on the enemy layer: a circle collider under a test enemy that records the shots it takes.</summary>
    public TestEnemy Enemy(string name, Vector2 position, float radius = 0.3f,
        PlayerShotResolution answer = PlayerShotResolution.DamagedPassthrough)
    {
        TestEnemy? enemy = null;
        Templates.Build(() =>
        {
            var obj = new SceneObject(name) { Layer = LayerMask.NameToLayer("Enemy") };
            obj.Transform.Position = new Vector3(position, 0f);
            var hitbox = obj.AddComponent<CircleCollider2D>();
            hitbox.IsTrigger = true;
            enemy = obj.AddComponent<TestEnemy>();
            enemy.playerShotHitbox = hitbox;
            enemy.playerShotHitboxRadiusOverride = radius;
            enemy.Answer = answer;
            enemy.Trace = Trace;
            return obj;
        });
        return enemy!;
    }

    /// <summary>A shield box on the enemy layer in front of <paramref name="owner"/>, its near edge at <paramref name="nearEdgeY"/>.</summary>
    public EnemyShieldHitbox Shield(EnemyController owner, float nearEdgeY, float depth = 0.1f)
    {
        var obj = new SceneObject(owner.SceneObject.Name + " Shield", owner.Transform) { Layer = LayerMask.NameToLayer("Enemy") };
        obj.Transform.Position = new Vector3(owner.Transform.Position.X, nearEdgeY + depth * 0.5f, 0f);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(1f, depth);
        var shield = obj.AddComponent<EnemyShieldHitbox>();
        shield.enemyOwner = owner;
        return shield;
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

    /// <summary>An enemy that answers every shot with a fixed resolution and notes it in the trace.</summary>
    internal sealed class TestEnemy : EnemyController
    {
        public PlayerShotResolution Answer { get; set; }

        public List<string> Trace { get; set; } = null!;

        public List<Vector2> ShotPoints { get; } = new();

        public override PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
        {
            ShotPoints.Add(impactPoint);
            Trace.Add("shot " + SceneObject.Name);
            return Answer;
        }
    }
}
