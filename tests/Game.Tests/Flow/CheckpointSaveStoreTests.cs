/*
 * Checks how the checkpoint save file is judged, read, written and deleted, using real files under
 * the FlowFixture's data path. The reading tests write raw JSON, then ask CheckpointSaveStore or
 * the title's Continue what they make of it. The writing tests go through
 * CheckpointSession.ActivateCheckpoint, which saves as part of activating. The store caches its
 * answer about the file, so a test that wants a fresh read from disk has to invalidate that cache
 * first.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class CheckpointSaveStoreTests
{
    // Title 0, main scene 1 (see FlowFixture); 7 is not in the build. A save names the scene it was taken in, and
    // Continue always resumes in the main scene. A file that is there but no save stays, with a warning saying why.
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":-1}", false, "its scene index -1 is below 0")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":-5}", false, "its scene index -5 is below 0")]
    [InlineData("{\"hasCheckpoint\":true}", false, "its scene index -1 is below 0")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":0}", true, null)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1}", true, null)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":7}", true, null)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"schemaVersion\":2}", true, null)]
    [InlineData("{\"hasCheckpoint\":false,\"sceneBuildIndex\":1}", false, "it holds no checkpoint")]
    [InlineData("{\"sceneBuildIndex\":1,\"posX\":2}", false, "it holds no checkpoint")]
    [InlineData("", false, "the file is empty")]
    [InlineData("   \n", false, "the file is empty")]
    [InlineData("null", false, "it holds no record")]
    [InlineData("{ broken", false, "Failed to read save: ")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posX\":1e38}", false, "its position (1E+38, 0, 0) lies far outside the world")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posY\":-100001}", false, "lies far outside the world")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posZ\":1e39}", false, "is not a finite number")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posX\":-Infinity}", false, "Failed to read save: ")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posX\":\"-Infinity\"}", false, "Failed to read save: ")]
    public void OnlyAFileWithACheckpointIsASaveAndContinueDeletesNoFile(string? text, bool isSave, string? refusal)
    {
        using var fixture = new FlowFixture();
        WriteSaveText(text);
        using var capture = Log.Capture();

        Assert.Equal(isSave, CheckpointSaveStore.HasPersistentSave);
        Assert.Equal(isSave, GameSceneNavigation.ContinueGameFromTitle());
        // LoadedScenes is looked at only after a step, so a load that waits for the next frame is
        // counted too.
        fixture.Host.Step(1);

        // The file is there exactly when the row wrote one: Continue must not delete a save it
        // refuses, so the player's data stays on disk.
        Assert.Equal(text != null, File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.Equal(isSave, CheckpointSession.HasCheckpoint);
        Assert.Equal(isSave ? [GameSceneNavigation.MainGameplaySceneAssetPath] : [], fixture.LoadedScenes);
        if (isSave)
        {
            Assert.True(CheckpointSession.TryGetCheckpointReloadBuildIndex(out var reloadIndex));
            // The rows with scene 0 and 7 also come back as the main scene's index, so the stored
            // number decides only whether the file is valid, not where the game resumes.
            Assert.Equal(fixture.MainIndex, reloadIndex);
        }
        // No refusal covers two cases, an accepted save and a file that does not exist. Neither
        // may log anything.
        if (refusal == null)
        {
            Assert.Empty(capture.Entries);
            return;
        }
        // Read once for the title's answer and once more by Continue: each reading says why.
        Assert.Equal(2, capture.Entries.Count);
        Assert.All(capture.Entries, entry =>
        {
            Assert.Equal(LogLevel.Warning, entry.Level);
            Assert.StartsWith("[CheckpointSaveStore] ", entry.Message);
            // The position rows differ in where they fail. 1e38 fits a float but is far outside
            // the world; 1e39 is beyond a float's range of about 3.4e38 and so counts as not
            // finite; a bare or quoted -Infinity already fails while the JSON is being read.
            Assert.Contains(refusal, entry.Message);
            Assert.Contains(CheckpointSaveStore.SaveFilePath, entry.Message);
        });
    }

    /// <summary>
    /// One row each for text that is cut short, a value of the wrong type, and a root that is not
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{\"hasCheckpoint\":tru")]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":\"one\"}")]
    [InlineData("[1,2]")]
    public void AMalformedFileIsNoSaveWithAWarning(string text)
    {
        using var fixture = new FlowFixture();
        using var capture = Log.Capture();
        WriteSaveText(text);

        Assert.False(CheckpointSaveStore.HasPersistentSave);

        // The file is read a single time here, hence one warning.
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[CheckpointSaveStore] Failed to read save: ", warning.Message);
        Assert.EndsWith("(" + CheckpointSaveStore.SaveFilePath + ")", warning.Message);
        // A file that cannot be parsed is left in place as well.
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    [Theory]
    [InlineData("{\"enemyIds\":[\"e1\"],\"sceneBuildIndex\":1,\"posY\":-2.5,\"hasCheckpoint\":true,\"schemaVersion\":2}", "", "e1", true)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"future\":{\"x\":[1]},\"posY\":-2.5,\"levelIdentifier\":null}", "", "", true)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posY\":-2.5,\"triggerIds\":null,\"enemyIds\":null,\"activatedCheckpointIds\":null}", "", "", true)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posY\":-2.5,\"triggerIds\":[\"\",null,\"t1\"],\"enemyIds\":[null,\"e2\",\"\"]}", "t1", "e2", true)]
    [InlineData("{\"hasCheckpoint\":true,\"sceneBuildIndex\":1,\"posY\":-2.5,\"hasGun\":false}", "", "", false)]
    public void AValidFileLoadsWhateverTheKeyOrderExtraKeysNullsAndMissingLoadout(
        string text, string triggers, string enemies, bool hasGun)
    {
        using var fixture = new FlowFixture();
        using var capture = Log.Capture();
        WriteSaveText(text);

        // Asking HasPersistentSave first means that the load below has to work after the store has
        // already looked at the file.
        Assert.True(CheckpointSaveStore.HasPersistentSave);
        Assert.True(CheckpointSaveStore.TryLoadIntoSession());

        Assert.True(CheckpointSession.HasCheckpoint);
        // Each row gives only posY, so the missing posX and posZ must read as zero.
        Assert.Equal(new Vector3(0f, -2.5f, 0f), CheckpointSession.GetCheckpointWorldPosition());
        Assert.Equal("", CheckpointSession.GetCheckpointLevelIdentifier());
        // A loadout key that is missing counts as owned: four rows leave out hasGun and expect
        // true, and only an explicit false takes the gun away. No row has hasSensorBomb, so it is
        // true throughout.
        Assert.Equal(hasGun, CheckpointSession.GetCheckpointSnapshotHasGun());
        Assert.True(CheckpointSession.GetCheckpointSnapshotHasSensorBomb());
        // A null list reads as an empty one, and unusable entries inside a list are dropped: of
        // the three trigger entries in the fourth row only t1 is left.
        Assert.Equal(triggers, string.Join(",", CheckpointSession.CloneCheckpointSnapshotTriggerIds()));
        Assert.Equal(enemies, string.Join(",", CheckpointSession.CloneCheckpointSnapshotEnemyIds()));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void ASavedSessionReadsBackTheSameAsOneCompactObjectInKeyOrder()
    {
        using var fixture = new FlowFixture();
        new SceneObject("Player").AddComponent<PlayerEnemyRayController>();
        CheckpointSession.NotifyTriggerActivated("t1", false, false);
        // Quotes and non-Latin letters check that ids are escaped on writing and restored on
        // reading.
        CheckpointSession.NotifyTriggerActivated("\"quoted\" 触发", false, false);
        CheckpointSession.NotifyEnemyKilled("e1");
        // Set before the activation so that the flag is part of the saved record; the e9 kill at
        // the end shows that it came back.
        CheckpointSession.BeginIncludingFutureEnemyKillsInCheckpointSnapshot();
        TutorialGunChaseSessionState.MarkUnlocked();
        // The gun and bomb flags differ, so swapping them would be noticed, and 12.345678 has
        // enough digits to reveal a loss of precision in the text.
        CheckpointSession.ActivateCheckpoint(new Vector3(12.345678f, -0.1f, 3f), "cp-1", fixture.MainIndex, "Level_2", false, true);

        var text = File.ReadAllText(CheckpointSaveStore.SaveFilePath);
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith("{\"schemaVersion\":1,\"hasCheckpoint\":true,\"posX\":", text);
        var keys = new[] { "schemaVersion", "hasCheckpoint", "posX", "posY", "posZ", "sceneBuildIndex", "levelIdentifier", "hasGun",
            "hasSensorBomb", "triggerIds", "enemyIds", "activatedCheckpointIds", "tutorialGunUnlocked", "includeFutureEnemyKillsInCheckpointSnapshot" };
        // IndexOf gives -1 for a key that is missing. If the positions equal their own sorted
        // copy, the keys stand in the listed order.
        var positions = keys.Select(k => text.IndexOf("\"" + k + "\":", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);

        // The session is started afresh and the cached answer dropped, so the values checked below
        // have to come from the file and not from memory.
        RunSession.StartFresh();
        CheckpointSaveStore.InvalidatePersistentSaveCache();
        Assert.True(CheckpointSaveStore.TryLoadIntoSession());

        Assert.Equal(new Vector3(12.345678f, -0.1f, 3f), CheckpointSession.GetCheckpointWorldPosition());
        Assert.Equal("Level_2", CheckpointSession.GetCheckpointLevelIdentifier());
        Assert.False(CheckpointSession.GetCheckpointSnapshotHasGun());
        Assert.True(CheckpointSession.GetCheckpointSnapshotHasSensorBomb());
        Assert.Equal(["\"quoted\" 触发", "t1"], CheckpointSession.CloneCheckpointSnapshotTriggerIds().Order());
        Assert.Equal(["e1"], CheckpointSession.CloneCheckpointSnapshotEnemyIds());
        Assert.Equal(["cp-1"], CheckpointSession.ActivatedCheckpointEntityIds);
        Assert.True(TutorialGunChaseSessionState.IsUnlocked);
        Assert.True(CheckpointSession.TryGetCheckpointReloadBuildIndex(out var index));
        Assert.Equal(fixture.MainIndex, index);
        // Loading the file does not by itself mark a restore as pending.
        Assert.False(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());
        // With the restored flag a kill after the checkpoint goes straight into the snapshot;
        // without it e9 would be missing.
        CheckpointSession.NotifyEnemyKilled("e9");
        Assert.Contains("e9", CheckpointSession.CloneCheckpointSnapshotEnemyIds());
        // The save is written to a .tmp file and then moved into place, so a successful write must
        // leave none behind.
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath + ".tmp"));
    }

    [Fact]
    public void AFailedWriteWarnsKeepsTheCacheAndLeavesNoTemporaryFile()
    {
        using var fixture = new FlowFixture();
        // This read fills the cache with "no save" before the write fails, which is the answer
        // that must still hold afterwards.
        Assert.False(CheckpointSaveStore.HasPersistentSave);
        // A folder where the save belongs makes the final move fail after the temporary file was written.
        Directory.CreateDirectory(CheckpointSaveStore.SaveFilePath);
        using var capture = Log.Capture();

        CheckpointSession.ActivateCheckpoint(new Vector3(1f, 1f, 0f), "cp-1", fixture.MainIndex, "", true, true);

        var warning = Assert.Single(capture.Entries);
        Assert.StartsWith("[CheckpointSaveStore] Failed to write save: ", warning.Message);
        Assert.False(CheckpointSaveStore.HasPersistentSave);
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath + ".tmp"));
        // The session keeps its checkpoint although the disk write failed, so the current run can
        // still reload from it.
        Assert.True(CheckpointSession.HasCheckpoint);
    }

    [Fact]
    public void AWriteReplacesTheOldSaveAndAnEmptyRecordDeletesIt()
    {
        using var fixture = new FlowFixture();
        CheckpointSession.ActivateCheckpoint(new Vector3(1f, 1f, 0f), "cp-1", fixture.MainIndex, "", true, true);
        CheckpointSession.ActivateCheckpoint(new Vector3(5f, 6f, 0f), "cp-2", fixture.MainIndex, "", true, true);

        // The position is that of the second checkpoint, while the activated ids add up across
        // both.
        Assert.True(CheckpointSaveStore.TryReadValidSaveData(out var data));
        Assert.Equal(5f, data.PosX);
        Assert.Equal(["cp-1", "cp-2"], data.ActivatedCheckpointIds!.Order());
        // Replacing the save must leave exactly one file in the folder, with neither a backup nor
        // a temporary.
        Assert.Equal([CheckpointSaveStore.SaveFileName], Directory.GetFiles(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!).Select(Path.GetFileName));

        // A record without a checkpoint is never stored; writing it removes the save and also
        // turns the cached answer to false.
        CheckpointSaveStore.WriteData(new CheckpointSaveData { HasCheckpoint = false });
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.False(CheckpointSaveStore.HasPersistentSave);
    }

    /// <summary>
    /// The path is spelled out here because a changed folder or file name would make the game miss
    /// the saves players already have.
    /// </summary>
    [Fact]
    public void TheSaveLivesInTheGamesFolderUnderThePersistentDataPath()
    {
        using var fixture = new FlowFixture();

        Assert.Equal(Path.Combine(fixture.DataPath, "ZELKA", "checkpoint_save.json"), CheckpointSaveStore.SaveFilePath);
    }

    /// <summary>
    /// Null writes nothing and does not even create the folder, which stands for a first start.
    /// Other text goes into the file as it is, valid or not, and bypasses the store and its cache,
    /// so call this before the store first looks at the file.
    /// </summary>
    private static void WriteSaveText(string? text)
    {
        if (text == null)
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!);
        File.WriteAllText(CheckpointSaveStore.SaveFilePath, text);
    }
}
