/*
 * Writes a valid checkpoint save that is bigger than the size cap and checks that the store turns
 * it down with a warning, without loading it and without deleting it.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Storage;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.BadFiles;

/// <summary>
/// xunit does not run tests of one collection in parallel, which matters here because the save path
/// is static state.
/// </summary>
[Collection("Engine statics")]
public sealed class OversizedFileTests
{
    // Valid JSON all through, so only the size can refuse it: read whole, it would take many times its size.
    [Fact]
    public void ASaveLargerThanTheCapIsRefusedWithAWarningBeforeItIsRead()
    {
        using var fixture = new FlowFixture();
        // With quotes and comma an id takes 18 characters, so a sixteenth of the cap in ids gives
        // a file about an eighth over it.
        var ids = string.Join(",", Enumerable.Repeat("\"enemy-0000-0000\"", BoundedFile.SettingsMaxBytes / 16));
        Directory.CreateDirectory(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!);
        File.WriteAllText(CheckpointSaveStore.SaveFilePath,
            $"{{\"HasCheckpoint\":true,\"SceneBuildIndex\":{fixture.MainIndex},\"EnemyIds\":[{ids}]}}");
        using var log = Log.Capture();
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(CheckpointSaveStore.TryReadValidSaveData(out _));

        // The counter covers this thread alone. Loading the text as a string would cost two bytes
        // per character, well past this bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < BoundedFile.SettingsMaxBytes);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("checkpoint_save.json")
            && e.Message.Contains("larger than"));
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }
}
