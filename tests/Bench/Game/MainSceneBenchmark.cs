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
/// Run: dotnet run -c Release --project tests/Bench -- load | frames [enemies]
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

    public static int RunFrames(int enemies)
    {
        using var host = StartHost(GameScenes.MainScenePath, out var input);
        StartPlay(host, input);
        var player = SceneObject.FindFirst<Player>()!;
        SpawnEnemies(player.Transform.Position.XY(), enemies);

        // The first 10 s of play as they come, tier-up and all.
        var early = Measure(host, 600, out _);
        host.StepSeconds(30f);
        var steady = Measure(host, 600, out var bytes);
        Console.WriteLine($"{enemies} enemies, {Delta * 1000f:0.0} ms frames, headless");
        Console.WriteLine($"{"window",-16} {"median ms",10} {"mean ms",10} {"p99 ms",10}");
        Print("first 10 s", early);
        Print("steady (40 s)", steady);
        Console.WriteLine($"bytes per steady frame: {bytes / 600.0:0}");
        return 0;
    }

    private static TestHost StartHost(string scene, out ScriptedInputBackend input)
    {
        var host = new TestHost();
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

    // Every other enemy walks a patrol between two free nodes; the rest are sent towards the player and shoot.
    private static void SpawnEnemies(Vector2 around, int count)
    {
        var graph = Pathfinder.Active!.Graph!;
        var random = new Random(11);
        for (var i = 0; i < count; i++)
        {
            var at = FreeNodeNear(graph, random, around, 10f);
            var enemy = EnemyTemplate.Instantiate(null, at);
            if (i % 2 == 0)
            {
                enemy.patrolPath = [at, FreeNodeNear(graph, random, at, 4f)];
            }
            else
            {
                enemy.AlertToPosition(around);
            }
        }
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

    private static void Print(string name, double[] times)
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine($"{name,-16} {sorted[sorted.Length / 2],10:0.000} {times.Average(),10:0.000} {sorted[(int)(sorted.Length * 0.99)],10:0.000}");
    }
}
