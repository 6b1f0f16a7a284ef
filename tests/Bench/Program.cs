using BenchmarkDotNet.Running;
using Zelka.Bench.Game;
using Zelka.Bench.Render;
using Zelka.Bench.Soak;

namespace Zelka.Bench;

/// <summary>
/// Runs the engine benchmarks: dotnet run -c Release --project tests/Bench -- --filter '*'; the argument "render"
/// runs the frame-time benchmark of the renderer instead (it needs a display: xvfb-run -a); "soak" runs the game
/// headless on random input and prints its memory slope.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render")
        {
            return RenderBenchmark.Run();
        }
        if (args.Length > 0 && args[0] == "load")
        {
            return MainSceneBenchmark.RunLoad();
        }
        if (args.Length > 0 && args[0] == "frames")
        {
            return MainSceneBenchmark.RunFrames(args.Length > 1 ? int.Parse(args[1]) : 40, !args.Contains("patrol"));
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            return GameSoak.Run(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
