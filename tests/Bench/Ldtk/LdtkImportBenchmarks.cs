using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Tests;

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
        var samples = Path.Combine(TestPaths.LdtkData, "samples");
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
}
