using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

namespace Zelka.Bench.Soak;

/// <summary>
/// The whole game headless for a long run of random keyboard and mouse input from the main scene: walking, aiming,
/// shooting, throwing, dialogue presses and a restart now and then. Every few thousand frames it samples the
/// managed heap and the process's resident memory; at the end it prints their slopes per 10,000 frames (a flat run
/// stays within noise, a leak shows as a steady slope).
/// dotnet run -c Release --project tests/Bench -- soak [frames, default 200000] [seed]
/// </summary>
public static class GameSoak
{
    private const int SampleEvery = 2000;

    private static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.E, Key.Space, Key.LeftShift, Key.Digit1, Key.Digit2];

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        var random = new Random(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 22);
        var dataPath = Path.Combine(Path.GetTempPath(), "zelka-soak", Guid.NewGuid().ToString("N"));
        using var host = new TestHost(dataPath);
        var input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        input.AddKeyboard();
        var mouse = input.AddMouse();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        var loads = 0;
        SceneManager.SceneLoaded += _ => loads++;
        host.Start(GameScenes.MainScenePath);

        var samples = new List<(int Frame, double HeapMb, double ResidentMb)>();
        var clock = Stopwatch.StartNew();
        for (var frame = 1; frame <= frames; frame++)
        {
            Press(input, mouse, random, frame);
            host.Step();
            if (frame % SampleEvery == 0)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                var resident = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
                samples.Add((frame, heap, resident));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frame {frame,7}  heap {heap,7:F1} MB  resident {resident,7:F1} MB  scene loads {loads}"));
            }
        }
        // The first half holds the warm-up (pools filling, the runtime's code tiering settling for about 100,000
        // frames), so the slope is fitted over the second.
        var settled = samples.Skip(samples.Count / 2).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames in {clock.Elapsed.TotalSeconds:F0} s; slope per 10,000 frames after warm-up: heap "
            + $"{Slope(settled, s => s.HeapMb) * 10_000:F2} MB, resident {Slope(settled, s => s.ResidentMb) * 10_000:F2} MB"));
        Directory.Delete(dataPath, recursive: true);
        return 0;
    }

    private static void Press(ScriptedInputBackend input, Mouse mouse, Random random, int frame)
    {
        if (frame % 6 == 0)
        {
            input.SetKey(Keys[random.Next(Keys.Length)], random.Next(2) == 0);
            input.MoveMouse(new Vector2(random.Next(-40, 41), random.Next(-40, 41)));
            input.SetButton(mouse.LeftButton, random.Next(4) == 0);
        }
        // A restart about every 20 s of play, so scene reloads are part of the run.
        input.SetKey(Key.Escape, frame % 1200 == 0);
    }

    private static double Slope(List<(int Frame, double HeapMb, double ResidentMb)> samples,
        Func<(int Frame, double HeapMb, double ResidentMb), double> value)
    {
        if (samples.Count < 2)
        {
            return 0;
        }
        var meanX = samples.Average(s => (double)s.Frame);
        var meanY = samples.Average(value);
        var covariance = samples.Sum(s => (s.Frame - meanX) * (value(s) - meanY));
        var variance = samples.Sum(s => (s.Frame - meanX) * (s.Frame - meanX));
        return covariance / variance;
    }
}
