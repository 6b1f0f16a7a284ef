/*
 * Runs the built game as a child process, steered by environment variables, and turns its exit
 * code, output and PNG into decoded pixels or a failed test. Screenshot finds the program through
 * Dll, which picks the build folder through Configuration. Picture, log and data folder are named
 * after the run, so runs need distinct names to stay apart.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Zelka.Game.Tests.Smoke;

/// <summary>Starts the real executable under the virtual display and reads back the screenshot it saves.</summary>
internal static class DesktopRun
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string ArtefactFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "artefacts");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Runs the game for <paramref name="frames"/> frames and returns the final screenshot's pixels.</summary>
    public static ImageResult Screenshot(string name, int frames, IDictionary<string, string>? environment = null)
    {
        var dll = Dll;
        var shot = Path.Combine(ArtefactFolder, name + ".png");
        // Removes an earlier run's picture, which would otherwise satisfy the existence check
        // below. Delete does not throw when the file is absent.
        File.Delete(shot);
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = TestPaths.RepoRoot,
        };
        start.Environment["ZELKA_SCREENSHOT"] = shot;
        start.Environment["ZELKA_FRAMES"] = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(ArtefactFolder, "data-" + name);
        // Applied last, so a caller's value wins over the three set above.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs; a full pipe would block it until the
        // timeout.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit within 60 s.");
        }
        // Written before the asserts so that a failing run still leaves its log.
        File.WriteAllText(Path.Combine(ArtefactFolder, name + ".log"), stdout.Result + stderr.Result);
        Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), "No screenshot was saved. Log: " + stdout.Result + stderr.Result);
        using var stream = File.OpenRead(shot);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The desktop build the tests start; fails the test when it is missing.</summary>
    public static string Dll
    {
        get
        {
            var dll = Path.Combine(TestPaths.RepoRoot, "src", "Desktop", "bin", Configuration, "net10.0", "Zelka.dll");
            Assert.True(File.Exists(dll), "The desktop build is missing: " + dll);
            return dll;
        }
    }

    /// <summary>
    /// Follows the configuration the tests were built in; any path without a Release folder counts
    /// as Debug.
    /// </summary>
    private static string Configuration =>
        AppContext.BaseDirectory.Replace('\\', '/').Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
}
