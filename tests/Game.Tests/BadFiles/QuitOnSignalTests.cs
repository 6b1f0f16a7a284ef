/*
 * Runs the desktop game as a separate process with its own data folder, sends it SIGINT or
 * SIGTERM, and checks the exit code, the logged quit line and the preferences file. The order
 * matters: the output handler is attached before the start, the signal waits for the startup line,
 * and the output is drained before it is searched. Both waits have a time limit, after which the
 * process tree is killed so a hung game does not outlive the test.
 */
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
        // One folder per signal, so the two cases do not share a preferences file.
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
        using var game = new Process { StartInfo = start };
        var stdout = new System.Text.StringBuilder();
        var started = new TaskCompletionSource();
        // The handler runs on pool threads while the test awaits, hence the lock around the
        // builder. Null data marks the end of the stream.
        game.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null)
            {
                return;
            }
            lock (stdout)
            {
                stdout.AppendLine(line.Data);
            }
            if (line.Data.StartsWith("[Program] Zelka ", StringComparison.Ordinal))
            {
                // TrySetResult accepts a second matching line, where SetResult would throw.
                started.TrySetResult();
            }
        };
        game.Start();
        game.BeginOutputReadLine();
        // Read alongside the run: a full stderr pipe would block the game.
        var stderr = game.StandardError.ReadToEndAsync();
        // The signal handlers are in place once the game says it started; a busy machine takes a while to get there.
        if (await Task.WhenAny(started.Task, game.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60))) != started.Task)
        {
            if (!game.HasExited)
            {
                // Kill before awaiting stderr, because that read completes only when the pipe
                // closes.
                game.Kill(entireProcessTree: true);
            }
            Assert.Fail("The game did not start within 60 s: " + await stderr);
        }

        // Process.Kill would send SIGKILL, which no handler can catch, so the kill command
        // delivers the signal.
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
        // This overload returns only after the redirected output has been handled, so the quit
        // line is in the builder by now.
        game.WaitForExit();
        lock (stdout)
        {
            Assert.Contains($"[Program] SIG{signal} received: quitting.", stdout.ToString());
        }
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(1, kept.RootElement.GetProperty(GameLocalization.LanguagePrefKey).GetInt32());
    }
}
