using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Bench.Ldtk;

/// <summary>
/// Importing the largest LDtk sample into a scene beside a bare parse of the same bytes; the import should stay
/// within 3x of the bare parse. Run: dotnet run -c Release --project tests/Bench -- --filter '*LdtkImport*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class LdtkImportBenchmarks
{
    private byte[] _bytes = [];
    private string _path = "";
    private TestHost? _host;
    private LdtkImporter _importer = new();

    [GlobalSetup]
    public void Setup()
    {
        var samples = Path.Combine(FindShared(), "reference", "ldtk", "samples");
        _path = new DirectoryInfo(samples).GetFiles("*.ldtk").OrderByDescending(f => f.Length).First().FullName;
        _bytes = File.ReadAllBytes(_path);
        _host = new TestHost();
        _importer = new LdtkImporter();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public JsonElement BareParse() => JsonSerializer.Deserialize<JsonElement>(_bytes);

    [Benchmark]
    public LdtkProject? LoadModel() => LdtkLoader.Parse(_bytes, _path);

    [Benchmark]
    public int Import()
    {
        var count = 0;
        _host!.BuildScene(() => count = _importer.Import(LdtkLoader.Parse(_bytes, _path)!).Transform.ChildCount);
        return count;
    }

    private static string FindShared()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared");
            if (Directory.Exists(Path.Combine(candidate, "reference", "ldtk")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("shared/reference/ldtk not found above " + AppContext.BaseDirectory);
    }
}
