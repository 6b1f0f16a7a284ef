using System.Diagnostics.CodeAnalysis;
using System.Globalization;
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

    // The world spans a few hundred units; a checkpoint this far out is a damaged number, and resuming there would
    // leave the player on an empty screen.
    private const float MaxCheckpointCoordinate = 100_000f;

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
    /// The save's record when the file holds a checkpoint: <c>hasCheckpoint</c>, a scene index of 0 or more and a
    /// finite position within the world's reach. A file that is there but refused is logged with the reason and
    /// kept; no file at all is no save without a word.
    /// </summary>
    public static bool TryReadValidSaveData([NotNullWhen(true)] out CheckpointSaveData? data)
    {
        data = null;
        var path = "";
        try
        {
            path = SaveFilePath;
            if (!File.Exists(path))
            {
                return false;
            }
            var text = BoundedFile.ReadAllText(path, BoundedFile.SettingsMaxBytes);
            if (string.IsNullOrWhiteSpace(text))
            {
                return Refuse(path, "the file is empty");
            }
            var read = JsonSerializer.Deserialize<CheckpointSaveData>(text);
            if (IsRefused(read, out var reason))
            {
                return Refuse(path, reason);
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
            Log.Warning($"[CheckpointSaveStore] Failed to read save: {ex.Message} ({path})");
            return false;
        }
    }

    private static bool Refuse(string path, string reason)
    {
        Log.Warning($"[CheckpointSaveStore] Save refused and kept ({path}): {reason}");
        return false;
    }

    private static bool IsRefused([NotNullWhen(false)] CheckpointSaveData? read, [NotNullWhen(true)] out string? reason)
    {
        reason = read switch
        {
            null => "it holds no record",
            { HasCheckpoint: false } => "it holds no checkpoint (hasCheckpoint is false or missing)",
            { SceneBuildIndex: < 0 } => $"its scene index {read.SceneBuildIndex} is below 0",
            _ when !IsFinite(read) => $"its position {PositionText(read)} is not a finite number",
            _ when !IsWithinReach(read) => $"its position {PositionText(read)} lies far outside the world",
            _ => null,
        };
        return reason != null;
    }

    private static bool IsFinite(CheckpointSaveData read) =>
        float.IsFinite(read.PosX) && float.IsFinite(read.PosY) && float.IsFinite(read.PosZ);

    private static bool IsWithinReach(CheckpointSaveData read) =>
        MathF.Abs(read.PosX) <= MaxCheckpointCoordinate
        && MathF.Abs(read.PosY) <= MaxCheckpointCoordinate
        && MathF.Abs(read.PosZ) <= MaxCheckpointCoordinate;

    private static string PositionText(CheckpointSaveData read) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", read.PosX, read.PosY, read.PosZ);
}
