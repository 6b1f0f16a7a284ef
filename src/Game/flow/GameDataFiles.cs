using Zelka.Engine.Storage;

/// <summary>The files the game writes: the checkpoint save and the preferences.</summary>
public static class GameDataFiles
{
    /// <summary>Removes what a write killed halfway left beside those files; the desktop runs it at start-up.</summary>
    public static void RemoveWriteLeftovers()
    {
        AtomicFile.RemoveLeftovers(CheckpointSaveStore.SaveFilePath);
        AtomicFile.RemoveLeftovers(Prefs.FilePath);
    }
}
