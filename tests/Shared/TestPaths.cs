namespace Zelka.Tests;

/// <summary>Paths of the repository and of the test data it carries, found from the test binary.</summary>
internal static class TestPaths
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>The LDtk schema and the sample projects the level tests read (tests/Data/ldtk).</summary>
    public static string LdtkData => Path.Combine(RepoRoot, "tests", "Data", "ldtk");

    public static string LdtkSchema => Path.Combine(LdtkData, "JSON_SCHEMA.json");

    /// <summary>A sample project the repository carries, by file name.</summary>
    public static string LdtkSample(string fileName) => Path.Combine(LdtkData, "samples", fileName);

    /// <summary>
    /// Every sample project to import, by file name: the ones in tests/Data/ldtk/samples, then those of a
    /// shared/reference/ldtk/samples folder beside the checkout (or above it, for a nested worktree) whose names
    /// the repository does not carry, so more samples can be tried by dropping them there.
    /// </summary>
    public static IReadOnlyDictionary<string, string> LdtkSamples { get; } = FindLdtkSamples();

    private static Dictionary<string, string> FindLdtkSamples()
    {
        var samples = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in new[] { Path.Combine(LdtkData, "samples"), FindExtraSamples() })
        {
            if (folder == null)
            {
                continue;
            }
            foreach (var path in Directory.GetFiles(folder, "*.ldtk"))
            {
                samples.TryAdd(Path.GetFileName(path), path);
            }
        }
        return samples;
    }

    private static string? FindExtraSamples()
    {
        for (var dir = new DirectoryInfo(RepoRoot).Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "reference", "ldtk", "samples");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zelka.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Zelka.slnx not found above " + AppContext.BaseDirectory);
    }
}
