using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Pathfinding;
using Path = Zelka.Engine.Pathfinding.Path;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>
/// A player made of test code. It looks at the game (where the player, enemies, walls and lamps are, what the
/// dialogue and the screens show) and acts only through its <see cref="IPlayerControls"/>, which set input device
/// state as the window's backend would. Every frame it also writes the route log.
/// </summary>
internal sealed class Autoplayer : IDisposable
{
    public const float Delta = 1f / 60f;

    /// <summary>A little over the gun's cooldown, so no shot is refused.</summary>
    public const float GunCooldown = 0.9f;

    private const float DialoguePressInterval = 0.25f;
    private const float ArriveDistance = 0.2f;

    private readonly TestHost _host;
    private readonly LogCapture _log;
    private readonly ITestOutputHelper _output;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<(GameEvent Event, GameEventHandler Handler)> _listeners = new();
    private readonly IReadOnlyList<string> _checkpointNames;
    private readonly Dictionary<string, string> _checkpointNameById = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loggedCheckpointIds = new(StringComparer.Ordinal);
    private readonly Path _path = new();
    private Scene? _observedScene;
    private Vector2 _steerGoal = new(float.NaN);
    private int _steerNext;
    private float _steerPlannedAt;
    private string? _loggedLevel;
    private bool _dead;
    private int _bossHits;
    private float _nextDialoguePress;
    private bool _confirmDown;

    private Autoplayer(Func<ScriptedInputBackend, IPlayerControls> hands, IReadOnlyList<string> checkpointNames,
        ITestOutputHelper output)
    {
        _host = new TestHost();
        GameRandom.Seed(48);
        _log = Log.Capture();
        var input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        Hands = hands(input);
        Route = new RouteLog(output);
        _output = output;
        _checkpointNames = checkpointNames;
        Listen(GameEvent.GameOver, () => _dead = true);
        Listen(GameEvent.GameOverPresentationShown, () => FailScreenShown = true);
        Listen(GameEvent.BossHit, () => Route.Add($"boss hit {++_bossHits}", GameTime));
        Listen(GameEvent.LevelCompletedPresentationShown, () =>
        {
            SuccessScreenShown = true;
            LogSuccessScreen();
        });
        Listen(GameEvent.DialogueStarted, () => Trace("dialogue opens"));
        Listen(GameEvent.PlayerHit, () => Trace($"hit, health {Player?.CurrentHealth}"));
    }

    public IPlayerControls Hands { get; }

    public RouteLog Route { get; }

    /// <summary>Game time of the run in seconds: every stepped frame's delta, across scene loads.</summary>
    public float GameTime { get; private set; }

    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public bool SuccessScreenShown { get; private set; }

    /// <summary>Levels in which the route is asked to die once, by walking into a guard's sight.</summary>
    public ISet<string> DeathsWanted { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Thrown bombs picked back up.</summary>
    public int Recycled { get; private set; }

    /// <summary>The fail screen is up since the last death.</summary>
    public bool FailScreenShown { get; private set; }

    public bool OnTitle => SceneManager.ActiveScene.Path == GameScenes.MainTitlePath;

    public bool InMainScene => SceneManager.ActiveScene.Path == GameScenes.MainScenePath;

    public Player? Player => SceneObject.FindFirst<Player>();

    public Vector2 PlayerPosition => Player?.Transform.Position.XY() ?? Vector2.Zero;

    public string? Level => LdtkLevelChunkManager.CurrentLevel?.Identifier;

    public static Autoplayer StartAtTitle(Func<ScriptedInputBackend, IPlayerControls> hands,
        IReadOnlyList<string> checkpointNames, ITestOutputHelper output)
    {
        var player = new Autoplayer(hands, checkpointNames, output);
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        player._host.Start(GameScenes.MainTitlePath);
        player.Observe();
        return player;
    }

    /// <summary>One frame of the game with the hands as they are, then the route log looks at what changed.</summary>
    public void Step()
    {
        _host.Step(1, Delta);
        GameTime += Delta;
        Observe();
    }

    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Delta)
        {
            Frame();
        }
    }

    /// <summary>Steps frames, reading any dialogue that opens, until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, float timeoutSeconds, string what) => WaitFor(condition, timeoutSeconds, what, Frame);

    /// <summary>Steps bare frames, touching no control, until the condition holds.</summary>
    public void WaitFrames(Func<bool> condition, float timeoutSeconds, string what) => WaitFor(condition, timeoutSeconds, what, Step);

    /// <summary>One frame of play: a dialogue on screen is read and advanced with the confirm control.</summary>
    public void Frame()
    {
        if (DialoguePanelController.IsDialogueOpen)
        {
            Hands.Move(Vector2.Zero);
            Hands.Fire(false);
            if (_confirmDown)
            {
                Hands.Confirm(false);
                _confirmDown = false;
            }
            else if (GameTime >= _nextDialoguePress)
            {
                Hands.Confirm(true);
                _confirmDown = true;
                _nextDialoguePress = GameTime + DialoguePressInterval;
            }
        }
        Step();
        // Let go of confirm once the dialogue is gone, so the next control set on the same button holds.
        if (_confirmDown && !DialoguePanelController.IsDialogueOpen)
        {
            Hands.Confirm(false);
            _confirmDown = false;
        }
        if (_dead)
        {
            throw new PlayerDiedException();
        }
    }

    /// <summary>Presses and lets go of a control: down for one frame, up for the next.</summary>
    public void Press(Action<bool> control)
    {
        control(true);
        Step();
        control(false);
        Step();
    }

    public void Hold(Action<bool> control, float seconds)
    {
        control(true);
        for (var t = 0f; t < seconds; t += Delta)
        {
            Step();
        }
        control(false);
        Step();
    }

    /// <summary>Walks along the grid pathfinder's route to a world point, stopping early when <paramref name="until"/> holds.</summary>
    public void WalkTo(Vector2 goal, Func<bool>? until = null, float within = ArriveDistance, float timeoutSeconds = 60f)
    {
        var end = GameTime + timeoutSeconds;
        while (Vector2.Distance(PlayerPosition, goal) > within && !(until?.Invoke() ?? false))
        {
            if (GameTime > end)
            {
                throw Stuck($"walking to {goal}");
            }
            Steer(goal);
            Frame();
        }
        Hands.Move(Vector2.Zero);
    }

    /// <summary>
    /// Holds the move control toward a point along the pathfinder's route for the coming frame; the route is asked
    /// for again when the point changes and every second, so a body pushed off it finds its way back.
    /// </summary>
    public void Steer(Vector2 goal)
    {
        var position = PlayerPosition;
        if (Vector2.Distance(position, goal) <= ArriveDistance)
        {
            Hands.Move(Vector2.Zero);
            return;
        }
        var pathfinder = Pathfinder.Active ?? throw Stuck("no pathfinder in the scene");
        if (goal != _steerGoal || _steerNext >= _path.Points.Count || GameTime - _steerPlannedAt > 1f)
        {
            _steerGoal = goal;
            _steerNext = Replan(pathfinder, goal);
            _steerPlannedAt = GameTime;
        }
        while (_steerNext < _path.Points.Count - 1 && Vector2.Distance(position, _path.Points[_steerNext].XY()) < ArriveDistance)
        {
            _steerNext++;
        }
        Hands.Move((_steerNext < _path.Points.Count ? _path.Points[_steerNext].XY() : goal) - position);
    }

    /// <summary>Brings the throw's landing disc onto the target, asked once a frame, then throws.</summary>
    public void ThrowAt(Func<Vector2> target)
    {
        var preview = SceneObject.FindFirst<PlayerThrowableAimPreviewController>() ?? throw Stuck("no throw preview");
        var end = GameTime + 3f;
        while (GameTime < end)
        {
            var landing = preview.rangeDiscRoot is { ActiveInHierarchy: true } disc ? disc.Transform.Position.XY() : PlayerPosition;
            var aim = target();
            if (Vector2.Distance(landing, aim) < 0.4f)
            {
                break;
            }
            Hands.AimThrow(aim, landing, PlayerPosition);
            Frame();
        }
        Hands.ReleaseAim();
        Hands.Fire(true);
        Frame();
        Hands.Fire(false);
        Frame();
    }

    /// <summary>Aims at the target for a few frames so the aim line follows, then fires once.</summary>
    public void ShootAt(Func<Vector2> target)
    {
        for (var frame = 0; frame < 4; frame++)
        {
            Hands.AimAt(target(), PlayerPosition);
            Frame();
        }
        Hands.AimAt(target(), PlayerPosition);
        Hands.Fire(true);
        Frame();
        Hands.Fire(false);
        Frame();
    }

    /// <summary>
    /// Fires at whichever of the enemies a shot would reach, nearest first, until all are dead. Between shots the
    /// player stands where <paramref name="standAt"/> says, which may follow the fight.
    /// </summary>
    public void Fight(IReadOnlyList<EnemyController> enemies, Func<Vector2> standAt, float timeoutSeconds = 40f)
    {
        var end = GameTime + timeoutSeconds;
        var readyAt = GameTime;
        while (enemies.Any(e => !e.IsDead))
        {
            if (GameTime > end)
            {
                throw Stuck("fighting " + string.Join(", ", enemies.Where(e => !e.IsDead).Select(e => $"{e.SceneObject.Name} at {e.WorldPosition2D}")));
            }
            var spot = standAt();
            var position = PlayerPosition;
            Hands.Move(Vector2.Distance(position, spot) > ArriveDistance ? spot - position : Vector2.Zero);
            var target = enemies.Where(e => !e.IsDead).OrderBy(e => Vector2.Distance(e.WorldPosition2D, position)).First();
            var hittable = enemies.Where(e => CanHit(e)).OrderBy(e => Vector2.Distance(e.WorldPosition2D, position)).FirstOrDefault();
            Hands.AimAt((hittable ?? target).WorldPosition2D, position);
            if (GameTime >= readyAt && hittable != null)
            {
                Hands.Move(Vector2.Zero);
                ShootAt(() => hittable.WorldPosition2D);
                readyAt = GameTime + GunCooldown;
                continue;
            }
            Frame();
        }
        Hands.Move(Vector2.Zero);
    }

    public void Kill(EnemyController enemy, Func<Vector2> standAt, float timeoutSeconds = 40f) => Fight([enemy], standAt, timeoutSeconds);

    /// <summary>True when a shot from here reaches the enemy: within the gun's reach, no steel between, out of the light.</summary>
    public bool CanHit(EnemyController enemy, float reach = 15.5f)
    {
        var from = PlayerPosition;
        var to = enemy.WorldPosition2D;
        var distance = Vector2.Distance(from, to);
        // Light shields every enemy but the keeper, and a crawling shadow crawler, from the player's shots.
        var lightShields = enemy is not BossEnemyController && enemy is not ShadowCrawlerEnemyController { IsCrawling: true, tutorialLogic: false };
        if (enemy.IsDead || distance > reach || distance < 0.5f || (lightShields && IsLit(to)))
        {
            return false;
        }
        var mask = LayerMask.GetMask(DestructibleWallSetup.ObstacleLayerName);
        var travel = DestructibleTilemap.GetMaxBulletTravelDistance(from, (to - from) / distance, distance, mask, false);
        return travel >= distance - 0.3f;
    }

    /// <summary>
    /// Walks to the nearest thrown bomb (not a pickup the level placed) and holds interact until it flies back into
    /// the pocket; false when no thrown bomb lies in the scene.
    /// </summary>
    public bool Recycle()
    {
        var beacons = new List<SensorBombBeacon>();
        SceneObject.FindAll(beacons);
        var beacon = beacons.Where(b => b.GetComponent<SensorBombScenePickup>() == null)
            .OrderBy(b => Vector2.Distance(b.Transform.Position.XY(), PlayerPosition)).FirstOrDefault();
        if (beacon == null)
        {
            return false;
        }
        WalkTo(beacon.Transform.Position.XY(), within: 0.8f);
        Hands.Interact(true);
        WaitUntil(() => !beacon.IsAlive() || !beacon.SceneObject.ActiveInHierarchy, 5f, "the bomb to come back");
        Hands.Interact(false);
        Frame();
        Recycled++;
        return true;
    }

    /// <summary>
    /// When a death is wanted in this level and the enemy lives, walks straight at it until the player dies; the
    /// death unwinds the leg like any other.
    /// </summary>
    public void DieIfWanted(EnemyController? enemy)
    {
        if (enemy == null || enemy.IsDead || Level is not { } level || !DeathsWanted.Remove(level))
        {
            return;
        }
        var end = GameTime + 60f;
        while (GameTime < end)
        {
            Steer(enemy.WorldPosition2D);
            Frame();
        }
        throw Stuck($"walked into {enemy.SceneObject.Name}'s sight and did not die");
    }

    /// <summary>How many times the event has been dispatched from now on.</summary>
    public Func<int> Count(GameEvent gameEvent)
    {
        var count = 0;
        Listen(gameEvent, () => count++);
        return () => count;
    }

    public T? FindEnemy<T>(Vector2 near, float within = 3f, bool includeDead = false) where T : EnemyController
    {
        var found = new List<T>();
        SceneObject.FindAll(found);
        return found.Where(e => includeDead || !e.IsDead)
            .OrderBy(e => Vector2.Distance(e.WorldPosition2D, near))
            .FirstOrDefault(e => Vector2.Distance(e.WorldPosition2D, near) <= within);
    }

    public static bool IsLit(Vector2 world) => EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(world);

    public InvalidOperationException Stuck(string what) =>
        new($"The autoplayer is stuck: {what}; player at {PlayerPosition} in {Level}, t={GameTime:0.0}.\n{Route}");

    /// <summary>Warnings and errors the game logged.</summary>
    public IReadOnlyList<string> Problems() => _log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();

    /// <summary>A line on the test's output beside the route log, for whoever reads a failed run.</summary>
    public void Trace(string what) => _output.WriteLine($"  {what} at ({PlayerPosition.X:0.0}, {PlayerPosition.Y:0.0}) in {Level} t={GameTime:0.0}");

    public void FinishLog() => Route.Done(GameTime, WallSeconds);

    public void Dispose()
    {
        foreach (var (gameEvent, handler) in _listeners)
        {
            GameEventBus<GameEvent>.Remove(gameEvent, handler);
        }
        _log.Dispose();
        _host.Dispose();
        // Hands that own a device backend let go of it once the game is gone.
        (Hands as IDisposable)?.Dispose();
    }

    /// <summary>
    /// After a death: waits for the fail screen, restarts by the restart control or a tap on the screen, and waits
    /// until the reloaded scene's player can move again.
    /// </summary>
    public void RestartAfterDeath(bool byTap)
    {
        var dead = Player;
        Hands.Move(Vector2.Zero);
        Hands.Fire(false);
        Hands.Interact(false);
        WaitFrames(() => FailScreenShown, 10f, "the fail screen");
        if (byTap)
        {
            if (!Hands.Tap(true))
            {
                throw Stuck("these hands cannot tap the fail screen");
            }
            Step();
            Hands.Tap(false);
        }
        else
        {
            Press(Hands.Restart);
        }
        WaitFrames(() => Player is { } p && p != dead && p.IsGameStarted, 10f, "the restarted run");
        _dead = false;
        FailScreenShown = false;
        // The restored player stands still a moment: a dialogue opening now would cost the retry a confirm press.
        for (var t = 0f; t < 1f; t += Delta)
        {
            Step();
            if (DialoguePanelController.IsDialogueOpen)
            {
                DialoguesOnRetry++;
                break;
            }
        }
    }

    /// <summary>Restarts after which a dialogue opened before the player moved.</summary>
    public int DialoguesOnRetry { get; private set; }

    private void WaitFor(Func<bool> condition, float timeoutSeconds, string what, Action frame)
    {
        var end = GameTime + timeoutSeconds;
        while (!condition())
        {
            if (GameTime > end)
            {
                throw Stuck($"waited {timeoutSeconds:0} s for {what}");
            }
            frame();
        }
    }

    private int Replan(Pathfinder pathfinder, Vector2 goal)
    {
        pathfinder.ComputePath(new Vector3(PlayerPosition, 0f), new Vector3(goal, 0f), _path);
        if (_path.Error)
        {
            throw Stuck($"no route to {goal}: {_path.ErrorText}");
        }
        return Math.Min(1, _path.Points.Count - 1);
    }

    private void Observe()
    {
        var scene = SceneManager.ActiveScene;
        if (scene != _observedScene)
        {
            _observedScene = scene;
            // A reload brings a fresh keeper with no hits taken.
            _bossHits = 0;
            if (OnTitle && _loggedLevel != null)
            {
                Route.Add("title", GameTime);
                _loggedLevel = null;
            }
            if (InMainScene)
            {
                NameCheckpoints();
            }
        }
        if (!InMainScene)
        {
            return;
        }
        // A scene that is still restoring its checkpoint shows the spawn level for a frame; the run starts after.
        var level = Level;
        if (level != null && level != _loggedLevel && Player is { IsGameStarted: true })
        {
            _loggedLevel = level;
            Route.Add($"level {level}", GameTime);
        }
        if (_loggedLevel == null)
        {
            return;
        }
        foreach (var id in CheckpointSession.ActivatedCheckpointEntityIds)
        {
            if (_loggedCheckpointIds.Add(id))
            {
                Route.Add("checkpoint " + (_checkpointNameById.TryGetValue(id, out var name) ? name : id), GameTime);
            }
        }
        if (_dead && !_loggedDeath)
        {
            _loggedDeath = true;
            Route.Add($"death {level}", GameTime);
        }
        else if (!_dead)
        {
            _loggedDeath = false;
        }
    }

    private bool _loggedDeath;

    // The chain runs along each checkpoint's "Next"; its head is the one no other names.
    private void NameCheckpoints()
    {
        var found = new List<LdtkCheckpoint>();
        SceneObject.FindAll(found, includeInactive: true);
        var byId = found.ToDictionary(c => c.RuntimeCheckpointId, StringComparer.Ordinal);
        var named = found.Select(c => c.RuntimeNextCheckpointId).ToHashSet(StringComparer.Ordinal);
        var current = found.Single(c => !named.Contains(c.RuntimeCheckpointId));
        _checkpointNameById.Clear();
        for (var index = 0; current != null; index++)
        {
            _checkpointNameById[current.RuntimeCheckpointId] = index < _checkpointNames.Count ? _checkpointNames[index] : $"#{index}";
            current = byId.GetValueOrDefault(current.RuntimeNextCheckpointId);
        }
        if (_checkpointNameById.Count != found.Count || found.Count != _checkpointNames.Count)
        {
            throw new InvalidOperationException($"The world has {found.Count} checkpoints, {_checkpointNameById.Count} in one chain; the route names {_checkpointNames.Count}.");
        }
    }

    private void LogSuccessScreen()
    {
        var stats = RunStatsManager.Instance;
        Route.Add("success screen", GameTime, stats == null ? null : $"clear={stats.FormattedElapsedTime} kills={stats.KillPercentText}");
    }

    private void Listen(GameEvent gameEvent, Action action)
    {
        GameEventHandler handler = _ => action();
        GameEventBus<GameEvent>.Listen(gameEvent, handler);
        _listeners.Add((gameEvent, handler));
    }

    /// <summary>Thrown out of a frame in which the player died, so the route in hand unwinds to the fail screen.</summary>
    public sealed class PlayerDiedException : Exception
    {
    }
}
