/*
 * Measures the managed memory that steady frames of the main scene allocate, once with forty
 * patrolling enemies and once with twenty that chase and shoot. Each test starts the scene through
 * StartPlaying, places enemies on walkable grid nodes, runs five seconds to settle and then hands
 * the host to FewestBytesPerFrame. Both also check that the intended behaviour really went on,
 * since an idle scene would pass the zero check for the wrong reason.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Shapes;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Scenes;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the input
/// backend, the active scene and the pathfinder are static.
/// </summary>
[Collection("Engine statics")]
public sealed class MainSceneAllocationTests
{
    [Fact]
    public void SteadyFramesOfTheMainSceneWithFortyPatrollingEnemiesAllocateNothing()
    {
        using var host = new TestHost();
        var input = StartPlaying(host);
        var player = SceneObject.FindFirst<Player>()!;
        var patrols = SpawnPatrols(player.Transform.Position.XY(), 40, unseeing: true);
        // The player walks back and forth through the patrols; they are told not to see him.
        input.SetKey(Key.D, true);
        host.StepSeconds(5f);

        // Windows 0 and 2 hold D and window 1 holds A, so the player turns round between windows
        // and stays near the patrols.
        var fewest = FewestBytesPerFrame(host, window =>
        {
            input.SetKey(Key.D, window % 2 == 0);
            input.SetKey(Key.A, window % 2 == 1);
        });

        Assert.True(fewest == 0, $"{fewest:0.0} bytes per frame");
        Assert.All(patrols, enemy => Assert.Equal(EnemyController.EnemyState.Patrol, enemy.CurrentEnemyState));
    }

    [Fact]
    public void SteadyFramesWithTwentyEnemiesChasingAndFiringAtThePlayerAllocateNothing()
    {
        using var host = new TestHost();
        var input = StartPlaying(host);
        var player = SceneObject.FindFirst<Player>()!;
        input.SetKey(Key.L, true); // invincible, so that the shots land and the run goes on
        host.Step();
        input.SetKey(Key.L, false);
        var around = player.Transform.Position.XY();
        var shooters = SpawnPatrols(around, 20, unseeing: false);
        foreach (var enemy in shooters)
        {
            enemy.AlertToPosition(around);
        }
        // Every hit lays blood that stays on the floor until the run restarts: kept, not garbage, so it is left out.
        SceneObject.FindFirst<BloodSplatterSystem>()!.Enabled = false;
        host.StepSeconds(5f);
        // A shot shows as its strike line switching on.
        var strikeLines = new List<Line>();
        foreach (var enemy in shooters)
        {
            enemy.SceneObject.GetComponentsInChildren(strikeLines, includeInactive: true);
        }
        // The per-frame callback runs inside the measured window, so its array and list are made
        // beforehand; an allocation in the callback would be charged to the game.
        var shown = new bool[strikeLines.Count];
        var shots = 0;

        var fewest = FewestBytesPerFrame(host, _ => { }, () =>
        {
            for (var i = 0; i < strikeLines.Count; i++)
            {
                var on = strikeLines[i].SceneObject.ActiveInHierarchy;
                // Counts only the change from off to on: off, on, on, off, on gives 2. A line
                // already lit in the first measured frame counts once, because the array starts
                // all false.
                shots += on && !shown[i] ? 1 : 0;
                shown[i] = on;
            }
        });

        Assert.True(fewest == 0, $"{fewest:0.0} bytes per frame");
        Assert.True(shots >= 3, $"{shots} shots in the windows");
    }

    private static ScriptedInputBackend StartPlaying(TestHost host)
    {
        var input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        input.AddKeyboard();
        input.AddMouse();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        host.Start(GameScenes.MainScenePath);
        // Through the opening dialogue when it plays (a restored checkpoint skips it).
        host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180);
        for (var press = 0; press < 20 && DialoguePanelController.IsDialogueOpen; press++)
        {
            input.SetKey(Key.Space, true);
            host.Step();
            input.SetKey(Key.Space, false);
            host.StepSeconds(0.6f);
        }
        return input;
    }

    // The fewest bytes per frame over three windows of two seconds, each set up by the given step.
    private static double FewestBytesPerFrame(TestHost host, Action<int> beforeWindow, Action? afterFrame = null)
    {
        // Keeping the minimum lets a one-time allocation spoil one window without failing the
        // test, while an allocation made in every frame shows in all three. For example 2400, 0
        // and 0 bytes give 20, 0 and 0 per frame, so the result is 0.
        var fewest = double.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            beforeWindow(window);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 120; frame++)
            {
                host.Step();
                afterFrame?.Invoke();
            }
            fewest = Math.Min(fewest, (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0);
        }
        return fewest;
    }

    private static List<EnemyController> SpawnPatrols(Vector2 around, int count, bool unseeing)
    {
        var graph = Pathfinder.Active!.Graph!;
        // The fixed seed gives the same sequence of draws in each run, so enemies land on the same
        // nodes as long as the grid stays the same.
        var random = new Random(11);
        var enemies = new List<EnemyController>();
        for (var i = 0; i < count; i++)
        {
            var at = FreeNodeNear(graph, random, around);
            var enemy = EnemyTemplate.Instantiate(null, at);
            if (unseeing)
            {
                enemy.playerDetectionMaxDistance = 0f;
                enemy.playerProximityDetectionRadius = 0f;
            }
            enemy.patrolPath = [at, FreeNodeNear(graph, random, at)];
            enemies.Add(enemy);
        }
        return enemies;
    }

    private static Vector2 FreeNodeNear(GridGraph graph, Random random, Vector2 around)
    {
        var (cx, cy) = graph.ClampedNodeAt(around);
        // The upper bound of Next is exclusive, so each offset runs from -8 to 8, a square of 17
        // by 17 nodes. The loop ends only on a walkable node, so the square must hold at least
        // one.
        while (true)
        {
            var x = cx + random.Next(-8, 9);
            var y = cy + random.Next(-8, 9);
            if (graph.IsWalkable(x, y))
            {
                return graph.NodeCenter(x, y);
            }
        }
    }
}
