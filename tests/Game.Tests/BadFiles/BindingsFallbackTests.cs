/*
 * Checks that GameInputActions.Load still returns usable bindings, and warns, when its file is
 * damaged or absent, and stays silent with the shipped one. The damaged cases redirect the static
 * ContentPaths.Root to a temporary folder, which Dispose undoes. The shared collection keeps these
 * tests from running beside others in it.
 */
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.BadFiles;

[Collection("Engine statics")]
public sealed class BindingsFallbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per case, so each row gets its own folder.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "zelka-bindings", Guid.NewGuid().ToString("N"));
    private readonly string _shippedRoot = ContentPaths.Root;

    public BindingsFallbackTests() => Directory.CreateDirectory(Path.Combine(_content, "input"));

    public void Dispose()
    {
        // Restored before the delete, so a failing delete cannot leave later tests on the
        // temporary root.
        ContentPaths.Root = _shippedRoot;
        Directory.Delete(_content, recursive: true);
    }

    public static TheoryData<string?> DamagedFiles()
    {
        // Null stands for no file at all. The replacements depend on the exact spelling in the
        // shipped file; if it changes, Replace returns the text undamaged.
        var shipped = File.ReadAllText(Path.Combine(TestPaths.Content, GameInputActions.ActionsFile));
        return new TheoryData<string?>
        {
            shipped.Replace("\"maps\"", "\"mapz\"", StringComparison.Ordinal),
            shipped.Replace("\"maps\": [", "\"maps\": 7, \"x\": [", StringComparison.Ordinal),
            shipped[..(shipped.Length / 2)],
            "",
            null,
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedOrMissingBindingsFileFallsBackToTheShippedBindingsWithAWarning(string? contents)
    {
        var path = Path.Combine(_content, GameInputActions.ActionsFile);
        if (contents != null)
        {
            File.WriteAllText(path, contents);
        }
        ContentPaths.Root = _content;
        // Capturing must start before Load, whose messages are what the test checks.
        using var log = Log.Capture();

        var actions = GameInputActions.Load();

        Assert.NotNull(actions?.FindAction("Player/Move"));
        Assert.NotNull(actions!.FindAction("Player/UsePrimary"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[GameInputActions]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedFileLoadsWithoutAWord()
    {
        using var log = Log.Capture();

        var actions = GameInputActions.Load();

        Assert.NotNull(actions?.FindAction("Player/Move"));
        Assert.NotNull(GameInputActions.LoadShipped().FindAction("Player/Move"));
        Assert.Empty(log.Entries);
    }
}
