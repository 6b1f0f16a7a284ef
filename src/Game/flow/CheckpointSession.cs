using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// The game's memory across scene reloads: which triggers ran, which enemies died, which checkpoints were reached,
/// and the snapshot taken at the last checkpoint that a reload puts back.
/// </summary>
public static class CheckpointSession
{
    public static readonly HashSet<string> GlobalActivatedTriggerIds = new(StringComparer.Ordinal);
    public static readonly HashSet<string> GlobalCheckpointTransientTriggerIds = new(StringComparer.Ordinal);
    public static readonly HashSet<string> GlobalKilledEnemyIds = new(StringComparer.Ordinal);
    public static readonly HashSet<string> GlobalConsumedSensorBombScenePickupIds = new(StringComparer.Ordinal);
    public static readonly HashSet<string> ActivatedCheckpointEntityIds = new(StringComparer.Ordinal);
    public static readonly List<LdtkCheckpoint> SceneCheckpoints = new();

    private static int _cheatCheckpointsSceneBuildIndex = -1;
    private static int _cheatCheckpointIndex;
    private static bool _cheatCheckpointIndexValid;

    private static HashSet<string> _checkpointSnapshotTriggerIds = new(StringComparer.Ordinal);
    private static HashSet<string> _checkpointSnapshotEnemyIds = new(StringComparer.Ordinal);
    private static Vector3 _checkpointWorldPosition;
    private static int _checkpointSceneBuildIndex = -1;
    private static string _checkpointLevelIdentifier = "";
    private static bool _checkpointSnapshotHasGun = true;
    private static bool _checkpointSnapshotHasSensorBomb = true;
    private static bool _hasCheckpoint;
    private static bool _pendingRestoreAfterLoad;
    private static bool _includeFutureEnemyKillsInCheckpointSnapshot;

    public static bool HasCheckpoint => _hasCheckpoint;

    /// <summary>Activates a checkpoint once per progress: takes the snapshot and writes the save file.</summary>
    public static void ActivateCheckpoint(
        Vector3 worldPosition,
        string checkpointEntityId,
        int sceneBuildIndex,
        string? checkpointLevelIdentifier,
        bool loadoutHasGun,
        bool loadoutHasSensorBomb)
    {
        if (string.IsNullOrEmpty(checkpointEntityId) || !ActivatedCheckpointEntityIds.Add(checkpointEntityId))
        {
            return;
        }
        _checkpointWorldPosition = worldPosition;
        _checkpointSceneBuildIndex = sceneBuildIndex;
        _checkpointLevelIdentifier = checkpointLevelIdentifier ?? "";
        SnapshotLiveSets();
        _checkpointSnapshotHasGun = loadoutHasGun;
        // A checkpoint cannot hand the sensor bomb to a player whose level never gave it.
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        _checkpointSnapshotHasSensorBomb = loadoutHasSensorBomb && controller.IsAlive() && controller.LdtkHasSensorBomb;
        _hasCheckpoint = true;
        CheckpointSaveStore.WriteFromSession();
    }

    public static void NotifyTriggerActivated(string triggerId, bool includeInCurrentCheckpointSnapshot, bool excludeFromCheckpointSnapshot)
    {
        if (string.IsNullOrEmpty(triggerId))
        {
            return;
        }
        GlobalActivatedTriggerIds.Add(triggerId);
        if (excludeFromCheckpointSnapshot)
        {
            GlobalCheckpointTransientTriggerIds.Add(triggerId);
            _checkpointSnapshotTriggerIds.Remove(triggerId);
        }
        else if (includeInCurrentCheckpointSnapshot && _hasCheckpoint)
        {
            _checkpointSnapshotTriggerIds.Add(triggerId);
        }
    }

    public static bool IsTriggerActivated(string triggerId) =>
        !string.IsNullOrEmpty(triggerId) && GlobalActivatedTriggerIds.Contains(triggerId);

    public static void NotifyEnemyKilled(string enemyEntityId)
    {
        if (string.IsNullOrEmpty(enemyEntityId))
        {
            return;
        }
        GlobalKilledEnemyIds.Add(enemyEntityId);
        if (_includeFutureEnemyKillsInCheckpointSnapshot && _hasCheckpoint)
        {
            _checkpointSnapshotEnemyIds.Add(enemyEntityId);
        }
    }

    /// <summary>From the boss attack on, kills stay dead across reloads from the checkpoint.</summary>
    public static void BeginIncludingFutureEnemyKillsInCheckpointSnapshot() => _includeFutureEnemyKillsInCheckpointSnapshot = true;

    /// <summary>True for an empty id; else only the first time the pickup grants since the last fresh scene load.</summary>
    public static bool TryConsumeSensorBombScenePickupInventoryGrant(string pickupStableId) =>
        string.IsNullOrEmpty(pickupStableId) || GlobalConsumedSensorBombScenePickupIds.Add(pickupStableId);

    public static void ResetTransientSensorBombPickupProgressForFreshSceneLoad() => GlobalConsumedSensorBombScenePickupIds.Clear();

    /// <summary>The full reset of New Game and the returns to the title; the save file is not touched.</summary>
    public static void ResetForNewGame()
    {
        GlobalActivatedTriggerIds.Clear();
        GlobalCheckpointTransientTriggerIds.Clear();
        GlobalKilledEnemyIds.Clear();
        GlobalConsumedSensorBombScenePickupIds.Clear();
        ActivatedCheckpointEntityIds.Clear();
        SceneCheckpoints.Clear();
        _cheatCheckpointIndexValid = false;
        _cheatCheckpointsSceneBuildIndex = -1;
        _cheatCheckpointIndex = 0;
        _checkpointSnapshotTriggerIds = new HashSet<string>(StringComparer.Ordinal);
        _checkpointSnapshotEnemyIds = new HashSet<string>(StringComparer.Ordinal);
        _checkpointWorldPosition = Vector3.Zero;
        _checkpointLevelIdentifier = "";
        _checkpointSceneBuildIndex = -1;
        _checkpointSnapshotHasGun = true;
        _checkpointSnapshotHasSensorBomb = true;
        _hasCheckpoint = false;
        _pendingRestoreAfterLoad = false;
        _includeFutureEnemyKillsInCheckpointSnapshot = false;
        LdtkTriggerConditionStore.ClearAll();
        TutorialGunChaseSessionState.ResetForNewGame();
    }

    /// <summary>
    /// The scene a reload from the checkpoint loads: always the main scene, the only one that holds checkpoints,
    /// whatever index the snapshot (perhaps read from a file) names.
    /// </summary>
    public static bool TryGetCheckpointReloadBuildIndex(out int sceneBuildIndex)
    {
        sceneBuildIndex = -1;
        if (!_hasCheckpoint || _checkpointSceneBuildIndex < 0)
        {
            return false;
        }
        sceneBuildIndex = MainSceneBuildIndex;
        return sceneBuildIndex >= 0;
    }

    public static bool TryPrepareReloadFromCheckpoint(out int sceneBuildIndex)
    {
        if (!TryGetCheckpointReloadBuildIndex(out sceneBuildIndex))
        {
            return false;
        }
        _pendingRestoreAfterLoad = true;
        return true;
    }

    /// <summary>Marks the next scene load as a restore; without a checkpoint there is nothing to restore.</summary>
    public static void SetPendingRestoreAfterCheckpointReload()
    {
        if (_hasCheckpoint)
        {
            _pendingRestoreAfterLoad = true;
        }
    }

    public static bool ConsumePendingRestoreAfterLoadFlag()
    {
        var pending = _pendingRestoreAfterLoad;
        _pendingRestoreAfterLoad = false;
        return pending;
    }

    public static bool TryReloadFromCheckpoint()
    {
        if (!TryPrepareReloadFromCheckpoint(out var buildIndex))
        {
            return false;
        }
        SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
        return true;
    }

    /// <summary>The live trigger and kill sets become the snapshot's; the transient set stays.</summary>
    public static void ApplyGlobalsFromCheckpointSnapshot()
    {
        GlobalActivatedTriggerIds.Clear();
        GlobalActivatedTriggerIds.UnionWith(_checkpointSnapshotTriggerIds);
        GlobalKilledEnemyIds.Clear();
        GlobalKilledEnemyIds.UnionWith(_checkpointSnapshotEnemyIds);
    }

    public static Vector3 GetCheckpointWorldPosition() => _checkpointWorldPosition;

    public static string GetCheckpointLevelIdentifier() => _checkpointLevelIdentifier;

    public static bool GetCheckpointSnapshotHasGun() => _checkpointSnapshotHasGun;

    public static bool GetCheckpointSnapshotHasSensorBomb() => _checkpointSnapshotHasSensorBomb;

    public static HashSet<string> CloneCheckpointSnapshotTriggerIds() => new(_checkpointSnapshotTriggerIds, StringComparer.Ordinal);

    public static HashSet<string> CloneCheckpointSnapshotEnemyIds() => new(_checkpointSnapshotEnemyIds, StringComparer.Ordinal);

    public static void TeleportPlayerAndApplyLoadout(Vector3 worldPos, bool hasGun, bool hasSensorBomb)
    {
        LdtkPlayerStart.TeleportPlayerAndCamera(worldPos);
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        if (controller.IsAlive())
        {
            controller.ApplyLdtkPlayerLoadout(hasGun, hasSensorBomb);
        }
    }

    public static bool TryExportSnapshot([NotNullWhen(true)] out CheckpointSaveData? data)
    {
        data = null;
        if (!_hasCheckpoint || _checkpointSceneBuildIndex < 0)
        {
            return false;
        }
        data = new CheckpointSaveData
        {
            HasCheckpoint = true,
            PosX = _checkpointWorldPosition.X,
            PosY = _checkpointWorldPosition.Y,
            PosZ = _checkpointWorldPosition.Z,
            SceneBuildIndex = _checkpointSceneBuildIndex,
            LevelIdentifier = _checkpointLevelIdentifier,
            HasGun = _checkpointSnapshotHasGun,
            HasSensorBomb = _checkpointSnapshotHasSensorBomb,
            TriggerIds = [.. _checkpointSnapshotTriggerIds],
            EnemyIds = [.. _checkpointSnapshotEnemyIds],
            ActivatedCheckpointIds = [.. ActivatedCheckpointEntityIds],
            TutorialGunUnlocked = TutorialGunChaseSessionState.IsUnlocked,
            IncludeFutureEnemyKillsInCheckpointSnapshot = _includeFutureEnemyKillsInCheckpointSnapshot,
        };
        return true;
    }

    /// <summary>Replaces the snapshot by the record's; the live sets are filled from it after the scene loads.</summary>
    public static bool TryImportSnapshot(CheckpointSaveData? data)
    {
        if (data is not { HasCheckpoint: true } || data.SceneBuildIndex < 0)
        {
            return false;
        }
        _checkpointWorldPosition = new Vector3(data.PosX, data.PosY, data.PosZ);
        _checkpointSceneBuildIndex = data.SceneBuildIndex;
        _checkpointLevelIdentifier = data.LevelIdentifier ?? "";
        _checkpointSnapshotHasGun = data.HasGun;
        _checkpointSnapshotHasSensorBomb = data.HasSensorBomb;
        _checkpointSnapshotTriggerIds = NonEmptySet(data.TriggerIds);
        _checkpointSnapshotEnemyIds = NonEmptySet(data.EnemyIds);
        ActivatedCheckpointEntityIds.Clear();
        ActivatedCheckpointEntityIds.UnionWith(NonEmptySet(data.ActivatedCheckpointIds));
        _hasCheckpoint = true;
        _pendingRestoreAfterLoad = false;
        _includeFutureEnemyKillsInCheckpointSnapshot = data.IncludeFutureEnemyKillsInCheckpointSnapshot;
        if (data.TutorialGunUnlocked)
        {
            TutorialGunChaseSessionState.MarkUnlocked();
        }
        else
        {
            TutorialGunChaseSessionState.ResetForNewGame();
        }
        return true;
    }

    /// <summary>Orders the scene's checkpoints along their "Next" chains for the debug teleport.</summary>
    public static void CollectSceneCheckpoints()
    {
        SceneCheckpoints.Clear();
        var found = new List<LdtkCheckpoint>();
        SceneObject.FindAll(found, includeInactive: true);
        OrderByChain(found, SceneCheckpoints);
        _cheatCheckpointsSceneBuildIndex = SceneManager.ActiveScene.BuildIndex;
        _cheatCheckpointIndexValid = false;
        _cheatCheckpointIndex = 0;
    }

    /// <summary>
    /// Heads of chains first (in found order), then whatever is left (cycles, chains whose head is missing);
    /// a second checkpoint with an id already taken never enters the list.
    /// </summary>
    internal static void OrderByChain(IReadOnlyList<LdtkCheckpoint> found, List<LdtkCheckpoint> ordered)
    {
        var byId = new Dictionary<string, LdtkCheckpoint>(StringComparer.Ordinal);
        var namedAsNext = new HashSet<string>(StringComparer.Ordinal);
        var candidates = new List<LdtkCheckpoint>(found.Count);
        foreach (var checkpoint in found)
        {
            if (!checkpoint.IsAlive())
            {
                continue;
            }
            candidates.Add(checkpoint);
            var id = checkpoint.RuntimeCheckpointId;
            if (id.Length > 0)
            {
                byId.TryAdd(id, checkpoint);
            }
            var next = checkpoint.RuntimeNextCheckpointId;
            if (next.Length > 0)
            {
                namedAsNext.Add(next);
            }
        }
        var visited = new HashSet<string>(StringComparer.Ordinal);
        foreach (var checkpoint in candidates)
        {
            var id = checkpoint.RuntimeCheckpointId;
            if (id.Length > 0 && !namedAsNext.Contains(id))
            {
                AppendChain(checkpoint, byId, visited, ordered);
            }
        }
        foreach (var checkpoint in candidates)
        {
            var id = checkpoint.RuntimeCheckpointId;
            var done = id.Length > 0 ? visited.Contains(id) : ordered.Contains(checkpoint);
            if (!done)
            {
                AppendChain(checkpoint, byId, visited, ordered);
            }
        }
    }

    private static void AppendChain(
        LdtkCheckpoint start,
        Dictionary<string, LdtkCheckpoint> byId,
        HashSet<string> visited,
        List<LdtkCheckpoint> ordered)
    {
        LdtkCheckpoint? current = start;
        while (current != null)
        {
            var id = current.RuntimeCheckpointId;
            if (id.Length == 0)
            {
                if (!ordered.Contains(current))
                {
                    ordered.Add(current);
                }
                return;
            }
            if (!visited.Add(id))
            {
                return;
            }
            ordered.Add(current);
            var next = current.RuntimeNextCheckpointId;
            current = next.Length > 0 && byId.TryGetValue(next, out var nextCheckpoint) ? nextCheckpoint : null;
        }
    }

    /// <summary>Remembers where in the chain the player stands, for the debug teleport.</summary>
    public static void NotifyCheckpointReached(LdtkCheckpoint checkpoint)
    {
        EnsureSceneCheckpointsCollected();
        var index = SceneCheckpoints.IndexOf(checkpoint);
        if (index >= 0)
        {
            _cheatCheckpointIndex = index;
            _cheatCheckpointIndexValid = true;
        }
    }

    /// <summary>Debug aid: jumps along the chain by <paramref name="delta"/> and takes a snapshot there, without saving.</summary>
    public static bool TryTeleportToRelativeCheckpoint(int delta)
    {
        if (delta == 0)
        {
            return false;
        }
        EnsureSceneCheckpointsCollected();
        var count = SceneCheckpoints.Count;
        if (count == 0)
        {
            return false;
        }
        int target;
        if (count == 1)
        {
            target = 0;
        }
        else
        {
            var current = _cheatCheckpointIndexValid ? _cheatCheckpointIndex : delta > 0 ? -1 : count;
            target = Math.Clamp(current + delta, 0, count - 1);
            if (target == current)
            {
                return false;
            }
        }
        var checkpoint = SceneCheckpoints[target];
        if (!checkpoint.IsAlive())
        {
            return false;
        }
        SampleSceneCanvasController.DismissTutorialUiForCheckpointTeleport();
        DialoguePanelController.Instance?.DismissForCheckpointTeleport();
        _cheatCheckpointIndex = target;
        _cheatCheckpointIndexValid = true;

        var center = checkpoint.RuntimeCheckpointCenter;
        var levelIdentifier = checkpoint.RuntimeCheckpointLevelIdentifier;
        LdtkLevelChunkManager.TryActivateChunkCenteredOnTransform(checkpoint.Transform);
        TeleportPlayerAndApplyLoadout(center, checkpoint.RuntimeCheckpointLoadoutHasGun, checkpoint.RuntimeCheckpointLoadoutHasSensorBomb);
        LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier(levelIdentifier, checkpoint);
        if (checkpoint.RuntimeCheckpointLoadoutHasSensorBomb)
        {
            var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
            if (controller.IsAlive())
            {
                controller.RefillSensorBombForCheckpointCheat();
            }
        }

        _checkpointWorldPosition = center;
        _checkpointSceneBuildIndex = SceneManager.ActiveScene.BuildIndex;
        _checkpointLevelIdentifier = levelIdentifier;
        SnapshotLiveSets();
        _checkpointSnapshotHasGun = checkpoint.RuntimeCheckpointLoadoutHasGun;
        _checkpointSnapshotHasSensorBomb = checkpoint.RuntimeCheckpointLoadoutHasSensorBomb;
        _hasCheckpoint = true;
        return true;
    }

    private static int MainSceneBuildIndex => SceneManager.GetBuildIndexByScenePath(GameSceneNavigation.MainGameplaySceneAssetPath);

    private static void EnsureSceneCheckpointsCollected()
    {
        if (SceneCheckpoints.Count == 0 || _cheatCheckpointsSceneBuildIndex != SceneManager.ActiveScene.BuildIndex)
        {
            CollectSceneCheckpoints();
        }
    }

    private static void SnapshotLiveSets()
    {
        _checkpointSnapshotTriggerIds = new HashSet<string>(GlobalActivatedTriggerIds, StringComparer.Ordinal);
        _checkpointSnapshotTriggerIds.ExceptWith(GlobalCheckpointTransientTriggerIds);
        _checkpointSnapshotEnemyIds = new HashSet<string>(GlobalKilledEnemyIds, StringComparer.Ordinal);
    }

    private static HashSet<string> NonEmptySet(string?[]? ids)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (ids == null)
        {
            return set;
        }
        foreach (var id in ids)
        {
            if (!string.IsNullOrEmpty(id))
            {
                set.Add(id);
            }
        }
        return set;
    }
}
