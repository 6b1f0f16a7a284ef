using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Core;

/// <summary>
/// The game's memory across scene reloads: which triggers ran, which enemies died, which checkpoints were reached,
/// and the snapshot taken at the last checkpoint that a reload puts back. The state is the current run's
/// (<see cref="RunSession.Current"/>); every operation here forwards to it.
/// </summary>
public static class CheckpointSession
{
    public static HashSet<string> GlobalActivatedTriggerIds => State.GlobalActivatedTriggerIds;

    public static HashSet<string> GlobalCheckpointTransientTriggerIds => State.GlobalCheckpointTransientTriggerIds;

    public static HashSet<string> GlobalKilledEnemyIds => State.GlobalKilledEnemyIds;

    public static HashSet<string> GlobalConsumedSensorBombScenePickupIds => State.GlobalConsumedSensorBombScenePickupIds;

    public static HashSet<string> ActivatedCheckpointEntityIds => State.ActivatedCheckpointEntityIds;

    public static List<LdtkCheckpoint> SceneCheckpoints => State.SceneCheckpoints;

    public static bool HasCheckpoint => State.HasCheckpoint;

    private static CheckpointSessionState State => RunSession.Current.Checkpoints;

    /// <summary>Activates a checkpoint once per progress: takes the snapshot and writes the save file.</summary>
    public static void ActivateCheckpoint(
        Vector3 worldPosition,
        string checkpointEntityId,
        int sceneBuildIndex,
        string? checkpointLevelIdentifier,
        bool loadoutHasGun,
        bool loadoutHasSensorBomb) =>
        State.ActivateCheckpoint(
            worldPosition, checkpointEntityId, sceneBuildIndex, checkpointLevelIdentifier, loadoutHasGun, loadoutHasSensorBomb);

    public static void NotifyTriggerActivated(string triggerId, bool includeInCurrentCheckpointSnapshot, bool excludeFromCheckpointSnapshot) =>
        State.NotifyTriggerActivated(triggerId, includeInCurrentCheckpointSnapshot, excludeFromCheckpointSnapshot);

    public static bool IsTriggerActivated(string triggerId) => State.IsTriggerActivated(triggerId);

    public static void NotifyEnemyKilled(string enemyEntityId) => State.NotifyEnemyKilled(enemyEntityId);

    /// <summary>From the boss attack on, kills stay dead across reloads from the checkpoint.</summary>
    public static void BeginIncludingFutureEnemyKillsInCheckpointSnapshot() =>
        State.BeginIncludingFutureEnemyKillsInCheckpointSnapshot();

    /// <summary>True for an empty id; else only the first time the pickup grants since the last fresh scene load.</summary>
    public static bool TryConsumeSensorBombScenePickupInventoryGrant(string pickupStableId) =>
        State.TryConsumeSensorBombScenePickupInventoryGrant(pickupStableId);

    public static void ResetTransientSensorBombPickupProgressForFreshSceneLoad() =>
        State.ResetTransientSensorBombPickupProgressForFreshSceneLoad();

    /// <summary>
    /// The full reset of New Game, the returns to the title and the level's completion: the session, the dialogue
    /// flags and the tutorial-gun flag; the save file is not touched.
    /// </summary>
    public static void ResetForNewGame() => State.ResetForNewGame();

    /// <summary>
    /// The scene a reload from the checkpoint loads: always the main scene, the only one that holds checkpoints,
    /// whatever index the snapshot (perhaps read from a file) names.
    /// </summary>
    public static bool TryGetCheckpointReloadBuildIndex(out int sceneBuildIndex) =>
        State.TryGetCheckpointReloadBuildIndex(out sceneBuildIndex);

    public static bool TryPrepareReloadFromCheckpoint(out int sceneBuildIndex) =>
        State.TryPrepareReloadFromCheckpoint(out sceneBuildIndex);

    /// <summary>Marks the next scene load as a restore; without a checkpoint there is nothing to restore.</summary>
    public static void SetPendingRestoreAfterCheckpointReload() => State.SetPendingRestoreAfterCheckpointReload();

    public static bool ConsumePendingRestoreAfterLoadFlag() => State.ConsumePendingRestoreAfterLoadFlag();

    public static bool TryReloadFromCheckpoint() => State.TryReloadFromCheckpoint();

    /// <summary>The live trigger and kill sets become the snapshot's; the transient set stays.</summary>
    public static void ApplyGlobalsFromCheckpointSnapshot() => State.ApplyGlobalsFromCheckpointSnapshot();

    public static Vector3 GetCheckpointWorldPosition() => State.GetCheckpointWorldPosition();

    public static string GetCheckpointLevelIdentifier() => State.GetCheckpointLevelIdentifier();

    public static bool GetCheckpointSnapshotHasGun() => State.GetCheckpointSnapshotHasGun();

    public static bool GetCheckpointSnapshotHasSensorBomb() => State.GetCheckpointSnapshotHasSensorBomb();

    public static HashSet<string> CloneCheckpointSnapshotTriggerIds() => State.CloneCheckpointSnapshotTriggerIds();

    public static HashSet<string> CloneCheckpointSnapshotEnemyIds() => State.CloneCheckpointSnapshotEnemyIds();

    public static void TeleportPlayerAndApplyLoadout(Vector3 worldPos, bool hasGun, bool hasSensorBomb)
    {
        LdtkPlayerStart.TeleportPlayerAndCamera(worldPos);
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        if (controller.IsAlive())
        {
            controller.ApplyLdtkPlayerLoadout(hasGun, hasSensorBomb);
        }
    }

    public static bool TryExportSnapshot([NotNullWhen(true)] out CheckpointSaveData? data) => State.TryExportSnapshot(out data);

    /// <summary>Replaces the snapshot by the record's; the live sets are filled from it after the scene loads.</summary>
    public static bool TryImportSnapshot(CheckpointSaveData? data) => State.TryImportSnapshot(data);

    /// <summary>Orders the scene's checkpoints along their "Next" chains for the debug teleport.</summary>
    public static void CollectSceneCheckpoints() => State.CollectSceneCheckpoints();

    /// <summary>Remembers where in the chain the player stands, for the debug teleport.</summary>
    public static void NotifyCheckpointReached(LdtkCheckpoint checkpoint) => State.NotifyCheckpointReached(checkpoint);

    /// <summary>Debug aid: jumps along the chain by <paramref name="delta"/> and takes a snapshot there, without saving.</summary>
    public static bool TryTeleportToRelativeCheckpoint(int delta) => State.TryTeleportToRelativeCheckpoint(delta);
}
