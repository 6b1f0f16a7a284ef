namespace Zelka.Engine.Core;

/// <summary>
/// Finds the content folder: beside the executable in a published build, otherwise the repository's
/// content folder found by walking up from the running assembly (dotnet run, the test runner).
/// </summary>
public static class ContentPaths
{
    private static string? _root;

    /// <summary>The content root; tests may point it elsewhere and restore it afterwards.</summary>
    public static string Root
    {
        get => _root ??= Discover(AppContext.BaseDirectory);
        set => _root = value;
    }

    public static string Resources => Path.Combine(Root, "Resources");

    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    internal static string Discover(string start)
    {
        var beside = Path.Combine(start, "content");
        if (Directory.Exists(beside) && !File.Exists(Path.Combine(start, "Zelka.slnx")))
        {
            // A build output carries a copy; prefer the repository's own folder when running from it,
            // so generated content is seen without a rebuild.
            var repo = FindRepositoryContent(start);
            return repo ?? beside;
        }
        return FindRepositoryContent(start) ?? beside;
    }

    private static string? FindRepositoryContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zelka.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }
}
