/*
 * Checks that continuing from the title with a save that is malformed JSON, or valid JSON that
 * holds no checkpoint, returns false, deletes the file and leaves no scene load pending.
 */
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class ContinueWithBadSaveTests
{
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"schemaVersion\":1,\"hasCheckpoint\":false}")]
    public void ContinueOnASaveThatCannotBeLoadedDeletesIt(string contents)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!);
        File.WriteAllText(CheckpointSaveStore.SaveFilePath, contents);

        Assert.False(GameSceneNavigation.ContinueGameFromTitle());

        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.False(SceneManager.IsLoadPending);
    }
}
