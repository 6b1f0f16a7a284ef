using System.Diagnostics;
using System.Globalization;
using Zelka.Engine.Storage;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.BadFiles;

/// <summary>
/// A process writing saves is killed at random moments, again and again (ZELKA_KILL_RUNS for a long local run): the
/// save must read whole after every kill, never hold an older checkpoint than one already written, and the game's
/// start leaves no temporary file behind.
/// </summary>
[Collection("Engine statics")]
public sealed class KillDuringSaveTests
{
    [Fact]
    public void ASaveKilledMidWriteStaysWholeNeverGoesBackAndLeavesNoTemporaryFile()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("ZELKA_KILL_RUNS"), out var n) && n > 0 ? n : 20;
        using var fixture = new FlowFixture();
        var random = new Random(22);
        var saved = 0;
        for (var run = 0; run < runs; run++)
        {
            var written = RunChildUntilKilled(fixture.DataPath, saved, TimeSpan.FromMilliseconds(random.Next(1, 60)));

            Assert.True(CheckpointSaveStore.TryReadValidSaveData(out var data), $"run {run}: no whole save after the kill");
            var onDisk = SaveWriterChild.NumberOf(data);
            Assert.True(onDisk >= written && onDisk >= saved,
                $"run {run}: the save went back to {onDisk} after {Math.Max(written, saved)} was written");
            saved = onDisk;

            GameDataFiles.RemoveWriteLeftovers();
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!, "*.tmp"));
        }
    }

    // The last number the child reported written before it was killed.
    private static int RunChildUntilKilled(string dataPath, int lastNumber, TimeSpan after)
    {
        var start = new ProcessStartInfo(DotnetHost(), [typeof(SaveWriterChild).Assembly.Location, SaveWriterChild.Verb,
            dataPath, lastNumber.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var written = lastNumber;
        var firstLine = child.StandardOutput.ReadLine();
        Assert.NotNull(firstLine);
        Thread.Sleep(after);
        child.Kill();
        child.WaitForExit();
        foreach (var line in (firstLine + "\n" + child.StandardOutput.ReadToEnd()).Split('\n'))
        {
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                written = number;
            }
        }
        return written;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
}
