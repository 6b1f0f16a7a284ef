/*
 * Searches the C# sources of the game and the engine line by line for calls that are not allowed
 * there, one regular expression per case. The match is on plain text, so a pattern inside a
 * comment or string counts too, and a call split over two lines is not seen.
 */
using System.Text.RegularExpressions;

namespace Zelka.Game.Tests;

public sealed class BannedCallsTests
{
    // Blocking waits stall the frame; wall-clock time breaks the fixed test clock; the console belongs to the desktop host.
    [Theory]
    [InlineData(@"\.Wait\(\)")]
    [InlineData(@"\.Result\b")]
    [InlineData(@"Thread\.Sleep")]
    [InlineData(@"DateTime\.Now")]
    [InlineData(@"Console\.Write")]
    public void GameAndEngineCodeAvoidTheCall(string pattern)
    {
        var regex = new Regex(pattern);
        var offenders = new List<string>();
        foreach (var folder in new[] { "src/Game", "src/Engine" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.RepoRoot, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Generated sources in build folders are not ours to police.
                if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    if (regex.IsMatch(lines[i]))
                    {
                        offenders.Add($"{Path.GetRelativePath(TestPaths.RepoRoot, file)}:{i + 1}: {lines[i].Trim()}");
                    }
                }
            }
        }
        // Offenders are gathered over both folders first, so one run reports more than the first
        // hit.
        Assert.Empty(offenders);
    }
}
