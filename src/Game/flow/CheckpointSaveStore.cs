using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

/// <summary>
/// The one checkpoint save file, so the title can offer Continue after the game was closed. File errors never reach
/// the callers: they are logged as warnings and count as no save.
/// </summary>
public static class CheckpointSaveStore
{
    public const int CurrentSchemaVersion = 1;
    public const string SaveDirectoryName = "ZELKA";
    public const string SaveFileName = "checkpoint_save.json";

    private static bool _hasPersistentSaveCached;
    private static bool _hasPersistentSaveCacheValid;

    public static string SaveFilePath => Path.Combine(Application.PersistentDataPath, SaveDirectoryName, SaveFileName);

    public static bool HasPersistentSave
    {
        get
        {
            if (!_hasPersistentSaveCacheValid)
            {
                RefreshPersistentSaveCache();
            }
            return _hasPersistentSaveCached;
        }
    }

    public static void RefreshPersistentSaveCache()
    {
        _hasPersistentSaveCached = TryReadValidSaveData(out _);
        _hasPersistentSaveCacheValid = true;
    }

    public static void InvalidatePersistentSaveCache() => _hasPersistentSaveCacheValid = false;

    public static bool TryLoadIntoSession() =>
        TryReadValidSaveData(out var data) && CheckpointSession.TryImportSnapshot(data);

    public static void WriteFromSession()
    {
        if (CheckpointSession.TryExportSnapshot(out var data))
        {
            WriteData(data);
        }
    }

    public static void Delete()
    {
        try
        {
            var path = SaveFilePath;
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[CheckpointSaveStore] Failed to delete save: " + ex.Message);
        }
        _hasPersistentSaveCacheValid = false;
    }

    /// <summary>Writes the record beside the save, flushes it and moves it into place in one step.</summary>
    public static void WriteData(CheckpointSaveData? data)
    {
        if (data is not { HasCheckpoint: true })
        {
            Delete();
            return;
        }
        data.SchemaVersion = CurrentSchemaVersion;
        try
        {
            AtomicFile.WriteAllText(SaveFilePath, JsonSerializer.Serialize(data));
            _hasPersistentSaveCached = true;
            _hasPersistentSaveCacheValid = true;
        }
        catch (Exception ex)
        {
            Log.Warning("[CheckpointSaveStore] Failed to write save: " + ex.Message);
        }
    }

    /// <summary>
    /// The save's record when the file holds a checkpoint of a scene that a reload can restore into (the main
    /// scene); an index of any other scene would send every reload somewhere the checkpoint does not exist.
    /// </summary>
    public static bool TryReadValidSaveData([NotNullWhen(true)] out CheckpointSaveData? data)
    {
        data = null;
        try
        {
            var path = SaveFilePath;
            if (!File.Exists(path))
            {
                return false;
            }
            var text = BoundedFile.ReadAllText(path, BoundedFile.SettingsMaxBytes);
            if (string.IsNullOrWhiteSpace(text))
            {
                return false;
            }
            var read = JsonSerializer.Deserialize<CheckpointSaveData>(text);
            if (read is not { HasCheckpoint: true } || !CheckpointSession.IsRestorableSceneBuildIndex(read.SceneBuildIndex))
            {
                return false;
            }
            read.TriggerIds ??= [];
            read.EnemyIds ??= [];
            read.ActivatedCheckpointIds ??= [];
            read.LevelIdentifier ??= "";
            data = read;
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[CheckpointSaveStore] Failed to read save: " + ex.Message);
            return false;
        }
    }
}
