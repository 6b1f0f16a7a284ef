using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zelka.Game.Tests.Smoke;

namespace Zelka.Game.Tests.BadFiles;

/// <summary>Ctrl-C and SIGTERM end the real game through its quit step: a normal exit, the preferences intact.</summary>
[Collection("Display")]
public sealed class QuitOnSignalTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task ASignalQuitsTheGameThroughItsQuitStepAndKeepsThePreferences(string signal)
    {
        if (!DesktopRun.HasDisplay)
        {
            output.WriteLine("Skipped: no DISPLAY (CI runs this under xvfb-run).");
            return;
        }
        var dataHome = Path.Combine(DesktopRun.ArtefactFolder, "data-signal-" + signal);
        var prefs = Path.Combine(dataHome, "zelka", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, $"{{ \"{GameLocalization.LanguagePrefKey}\": 1 }}");
        var start = new ProcessStartInfo("dotnet", $"\"{DesktopRun.Dll}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = TestPaths.RepoRoot,
        };
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // A few seconds bring the title up under the virtual display.
        await Task.Delay(4000);
        if (game.HasExited)
        {
            Assert.Fail("The game ended before the signal: " + await stderr);
        }

        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await game.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"SIG{signal} did not end the game within 30 s.");
        }

        var errors = await stderr;
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {errors}");
        Assert.Contains($"[Program] SIG{signal} received: quitting.", await stdout);
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(1, kept.RootElement.GetProperty(GameLocalization.LanguagePrefKey).GetInt32());
    }
}
