namespace Zelka.Tests;

/// <summary>Paths of the repository and the shared reference material, found from the test binary.</summary>
internal static class TestPaths
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>
    /// The shared folder beside the repository (the LDtk reference samples and schema live there); a git worktree
    /// nested deeper finds it further up.
    /// </summary>
    public static string Shared { get; } = FindShared();

    public static string LdtkReference => Path.Combine(Shared, "reference", "ldtk");

    private static string FindShared()
    {
        for (var dir = new DirectoryInfo(RepoRoot).Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared");
            if (Directory.Exists(Path.Combine(candidate, "reference")))
            {
                return candidate;
            }
        }
        return Path.GetFullPath(Path.Combine(RepoRoot, "..", "shared"));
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
