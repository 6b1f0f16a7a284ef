using System.Diagnostics;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Pathfinding;

namespace Zelka.Bench.Game;

/// <summary>
/// The real main scene, headless. "load": a cold load from the title to the first playable frame, then the same
/// load again in the warm process as its baseline (what is left when nothing needs compiling). "frames": game logic
/// per frame with enemies patrolling and firing at an invincible player, the first 10 s of play and a steady window
/// after 40 s, beside the same scene without the extra enemies; bytes allocated per steady frame.
/// Run: dotnet run -c Release --project tests/Bench -- load | frames [enemies] [patrol]. The figures that count come
/// from a build compiled ahead of time like the game's own release build (see the README).
/// </summary>
internal static class MainSceneBenchmark
{
    private const float Delta = 1f / 60f;

    public static int RunLoad()
    {
        using var host = StartHost(GameScenes.MainTitlePath, out _);
        host.Step();
        var (coldLoad, coldFrame) = TimeLoad(host);
        var (warmLoad, warmFrame) = TimeLoad(host);
        Console.WriteLine($"{"main scene",-12} {"load ms",9} {"frame ms",9} {"total ms",9}");
        Console.WriteLine($"{"cold",-12} {coldLoad,9:0.0} {coldFrame,9:0.0} {coldLoad + coldFrame,9:0.0}");
        Console.WriteLine($"{"warm",-12} {warmLoad,9:0.0} {warmFrame,9:0.0} {warmLoad + warmFrame,9:0.0}");
        Console.WriteLine($"cold / warm: {(coldLoad + coldFrame) / (warmLoad + warmFrame):0.00}x");
        return 0;
    }

    public static int RunFrames(int enemies, bool firing)
    {
        using var host = StartHost(GameScenes.MainScenePath, out var input);
        StartPlay(host, input);
        var player = SceneObject.FindFirst<Player>()!;
        var spawned = SpawnEnemies(player.Transform.Position.XY(), enemies, firing);

        // Frames back to back: the first 10 s of play as they come, tier-up and all, then a window after 40 s.
        var early = Measure(host, 600, out _);
        host.StepSeconds(30f);
        var stainsBefore = BloodSplatterSystem.Instance?.PlacedStains.Count ?? 0;
        var steady = Measure(host, 600, out var bytes);
        var stains = (BloodSplatterSystem.Instance?.PlacedStains.Count ?? 0) - stainsBefore;
        // The baseline: the same scene, same process, once the spawned enemies are gone.
        foreach (var enemy in spawned)
        {
            SceneObject.Destroy(enemy.SceneObject);
        }
        host.Step(60);
        var bare = Measure(host, 600, out var bareBytes);

        Console.WriteLine($"{enemies} enemies ({(firing ? "half patrolling, half firing at the player" : "all patrolling, unseeing")}), "
            + $"{Delta * 1000f:0.0} ms frames, headless, back to back");
        Console.WriteLine($"{"window",-16} {"median ms",10} {"mean ms",10} {"p99 ms",10} {"B/frame",10}");
        Print("first 10 s", early, null);
        Print("steady (40 s)", steady, bytes);
        Print("scene alone", bare, bareBytes);
        Console.WriteLine($"steady / scene alone (mean): {steady.Average() / bare.Average():0.00}x");
        // Stains stay on the floor until the run restarts; the invincible player's wounds lay new ones all along.
        Console.WriteLine($"blood stains laid in the steady window (new objects, kept): {stains}");
        return 0;
    }

    private static TestHost StartHost(string scene, out ScriptedInputBackend input)
    {
        var host = new TestHost();
        // A missing world would time an empty scene: say so loudly.
        Log.Logged += entry =>
        {
            if (entry.Level != LogLevel.Info)
            {
                Console.Error.WriteLine($"{entry.Level}: {entry.Message}");
            }
        };
        input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        input.AddKeyboard();
        input.AddMouse();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        host.Start(scene);
        return host;
    }

    private static (double Load, double Frame) TimeLoad(TestHost host)
    {
        var clock = Stopwatch.StartNew();
        host.LoadScene(GameScenes.MainScenePath);
        var load = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        host.Step();
        return (load, clock.Elapsed.TotalMilliseconds);
    }

    // Through the opening dialogue, then the invincibility key, so that shots land and the run goes on.
    private static void StartPlay(TestHost host, ScriptedInputBackend input)
    {
        host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180);
        for (var press = 0; press < 20 && DialoguePanelController.IsDialogueOpen; press++)
        {
            Tap(host, input, Key.Space);
            host.StepSeconds(0.6f);
        }
        Tap(host, input, Key.L);
        host.Step(10);
    }

    private static void Tap(TestHost host, ScriptedInputBackend input, Key key)
    {
        input.SetKey(key, true);
        host.Step();
        input.SetKey(key, false);
        host.Step();
    }

    // Firing: every other enemy walks a patrol between two free nodes, the rest are sent towards the player and
    // shoot. Otherwise all patrol and are told not to see him, as in the allocation test.
    private static List<EnemyController> SpawnEnemies(Vector2 around, int count, bool firing)
    {
        var graph = Pathfinder.Active!.Graph!;
        var random = new Random(11);
        var spawned = new List<EnemyController>();
        for (var i = 0; i < count; i++)
        {
            var at = FreeNodeNear(graph, random, around, 10f);
            var enemy = EnemyTemplate.Instantiate(null, at);
            spawned.Add(enemy);
            if (firing && i % 2 == 1)
            {
                enemy.AlertToPosition(around);
                continue;
            }
            enemy.patrolPath = [at, FreeNodeNear(graph, random, at, 4f)];
            if (!firing)
            {
                enemy.playerDetectionMaxDistance = 0f;
                enemy.playerProximityDetectionRadius = 0f;
            }
        }
        return spawned;
    }

    private static Vector2 FreeNodeNear(GridGraph graph, Random random, Vector2 around, float radius)
    {
        var (cx, cy) = graph.ClampedNodeAt(around);
        var reach = (int)MathF.Ceiling(radius / graph.NodeSize.X);
        while (true)
        {
            var x = cx + random.Next(-reach, reach + 1);
            var y = cy + random.Next(-reach, reach + 1);
            if (graph.IsWalkable(x, y))
            {
                return graph.NodeCenter(x, y);
            }
        }
    }

    private static double[] Measure(TestHost host, int frames, out long bytes)
    {
        var times = new double[frames];
        var clock = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Frame(Delta);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return times;
    }

    private static void Print(string name, double[] times, long? bytes)
    {
        var sorted = times.Order().ToArray();
        var perFrame = bytes is { } b ? (b / (double)times.Length).ToString("0") : "";
        Console.WriteLine($"{name,-16} {sorted[sorted.Length / 2],10:0.000} {times.Average(),10:0.000} {sorted[(int)(sorted.Length * 0.99)],10:0.000} {perFrame,10}");
    }
}
