/*
 * Keeps live progress sets beside a checkpoint snapshot of them. Notifications grow the live sets;
 * TakeSnapshot copies them at a checkpoint, and ApplyGlobalsFromCheckpointSnapshot later puts the
 * copy back. A reload raises a pending flag before the scene load, and
 * ConsumePendingRestoreAfterLoadFlag hands that flag out once. TryExportSnapshot and
 * TryImportSnapshot carry the snapshot to and from save data; an import leaves the live trigger
 * and kill sets alone until the globals are applied. Separately, the scene's checkpoints are put
 * in chain order, and an index into that list drives the relative teleport.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Core;

/// <summary>
/// What the checkpoint session remembers for one run: which triggers ran, which enemies died, which checkpoints were
/// reached, and the snapshot taken at the last checkpoint that a reload puts back. <see cref="CheckpointSession"/>
/// is the way in; this is the state it forwards to, one per <see cref="RunSession"/>.
/// </summary>
public sealed class CheckpointSessionState
{
    private readonly RunSession _run;

    /// <summary>
    /// The scene SceneCheckpoints was collected in; EnsureSceneCheckpointsCollected compares it
    /// with the active scene to spot a stale list.
    /// </summary>
    private int _cheatCheckpointsSceneBuildIndex = -1;
    /// <summary>
    /// Means something only while _cheatCheckpointIndexValid is true; 0 alone does not say the
    /// first checkpoint was reached.
    /// </summary>
    private int _cheatCheckpointIndex;
    private bool _cheatCheckpointIndexValid;

    private HashSet<string> _checkpointSnapshotTriggerIds = new(StringComparer.Ordinal);
    private HashSet<string> _checkpointSnapshotEnemyIds = new(StringComparer.Ordinal);
    private Vector3 _checkpointWorldPosition;
    /// <summary>
    /// A negative index blocks both reload and export, even when _hasCheckpoint is true.
    /// </summary>
    private int _checkpointSceneBuildIndex = -1;
    private string _checkpointLevelIdentifier = "";
    private bool _checkpointSnapshotHasGun = true;
    private bool _checkpointSnapshotHasSensorBomb = true;
    private bool _hasCheckpoint;
    private bool _pendingRestoreAfterLoad;
    /// <summary>
    /// While true, NotifyEnemyKilled also writes kills into the existing snapshot, so a reload
    /// keeps them.
    /// </summary>
    private bool _includeFutureEnemyKillsInCheckpointSnapshot;

    internal CheckpointSessionState(RunSession run) => _run = run;

    public HashSet<string> GlobalActivatedTriggerIds { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Triggers that TakeSnapshot must leave out. Ids stay here across checkpoints and reloads
    /// until ResetForNewGame.
    /// </summary>
    public HashSet<string> GlobalCheckpointTransientTriggerIds { get; } = new(StringComparer.Ordinal);

    public HashSet<string> GlobalKilledEnemyIds { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Not part of the snapshot: restoring a checkpoint leaves these ids as they are.
    /// </summary>
    public HashSet<string> GlobalConsumedSensorBombScenePickupIds { get; } = new(StringComparer.Ordinal);

    public HashSet<string> ActivatedCheckpointEntityIds { get; } = new(StringComparer.Ordinal);

    public List<LdtkCheckpoint> SceneCheckpoints { get; } = new();

    public bool HasCheckpoint => _hasCheckpoint;

    public void ActivateCheckpoint(
        Vector3 worldPosition,
        string checkpointEntityId,
        int sceneBuildIndex,
        string? checkpointLevelIdentifier,
        bool loadoutHasGun,
        bool loadoutHasSensorBomb)
    {
        // Add doubles as the first-visit test: an id already in the set returns false, so walking
        // back over an old checkpoint neither moves the snapshot nor rewrites the save.
        if (string.IsNullOrEmpty(checkpointEntityId) || !ActivatedCheckpointEntityIds.Add(checkpointEntityId))
        {
            return;
        }
        // A checkpoint cannot hand the sensor bomb to a player whose level never gave it.
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        TakeSnapshot(worldPosition, sceneBuildIndex, checkpointLevelIdentifier ?? "", loadoutHasGun,
            loadoutHasSensorBomb && controller.IsAlive() && controller.LdtkHasSensorBomb);
        // Must follow TakeSnapshot, so that the session already holds the new checkpoint when the
        // save is written.
        CheckpointSaveStore.WriteFromSession();
    }

    /// <summary>
    /// Exclusion wins over inclusion when both flags are set. With neither, the trigger counts as
    /// activated now, but a reload forgets it unless a later checkpoint has captured it.
    /// </summary>
    public void NotifyTriggerActivated(string triggerId, bool includeInCurrentCheckpointSnapshot, bool excludeFromCheckpointSnapshot)
    {
        if (string.IsNullOrEmpty(triggerId))
        {
            return;
        }
        GlobalActivatedTriggerIds.Add(triggerId);
        if (excludeFromCheckpointSnapshot)
        {
            GlobalCheckpointTransientTriggerIds.Add(triggerId);
            // The id may already sit in a snapshot from an earlier activation, so marking it
            // transient also takes it out there.
            _checkpointSnapshotTriggerIds.Remove(triggerId);
        }
        else if (includeInCurrentCheckpointSnapshot && _hasCheckpoint)
        {
            // Patches the snapshot already taken, so a trigger fired after the checkpoint still
            // counts as activated once that checkpoint is restored.
            _checkpointSnapshotTriggerIds.Add(triggerId);
        }
    }

    public bool IsTriggerActivated(string triggerId) =>
        !string.IsNullOrEmpty(triggerId) && GlobalActivatedTriggerIds.Contains(triggerId);

    /// <summary>
    /// A kill made after the checkpoint is normally undone by a reload, because it reaches only the
    /// live set; the flag set by BeginIncludingFutureEnemyKillsInCheckpointSnapshot changes that.
    /// </summary>
    public void NotifyEnemyKilled(string enemyEntityId)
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

    /// <summary>
    /// Affects later kills only; those made between the checkpoint and this call are not added to
    /// the snapshot. It stays on until ResetForNewGame or an import replaces it.
    /// </summary>
    public void BeginIncludingFutureEnemyKillsInCheckpointSnapshot() => _includeFutureEnemyKillsInCheckpointSnapshot = true;

    /// <summary>
    /// True means the pickup may grant its item. A known id succeeds once, since Add returns false
    /// the second time; a pickup without an id cannot be tracked and succeeds at every call.
    /// </summary>
    public bool TryConsumeSensorBombScenePickupInventoryGrant(string pickupStableId) =>
        string.IsNullOrEmpty(pickupStableId) || GlobalConsumedSensorBombScenePickupIds.Add(pickupStableId);

    public void ResetTransientSensorBombPickupProgressForFreshSceneLoad() => GlobalConsumedSensorBombScenePickupIds.Clear();

    public void ResetForNewGame()
    {
        // The live sets are get-only properties, so they are emptied in place and holders of a
        // reference see the reset. The snapshot sets are private fields and are replaced instead.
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
        // These two live on the run rather than here, yet belong to the same progress and must be
        // reset with it.
        _run.TriggerConditions.ClearAll();
        _run.TutorialGunUnlocked = false;
    }

    public bool TryGetCheckpointReloadBuildIndex(out int sceneBuildIndex)
    {
        sceneBuildIndex = -1;
        if (!_hasCheckpoint || _checkpointSceneBuildIndex < 0)
        {
            return false;
        }
        // The stored index only proves that a usable checkpoint exists; the scene to load is the
        // main gameplay scene. With 3 stored and that scene at index 1, the result is 1.
        sceneBuildIndex = MainSceneBuildIndex;
        return sceneBuildIndex >= 0;
    }

    public bool TryPrepareReloadFromCheckpoint(out int sceneBuildIndex)
    {
        if (!TryGetCheckpointReloadBuildIndex(out sceneBuildIndex))
        {
            return false;
        }
        // Raised only after a scene to load was found, so a refused reload leaves no restore
        // pending.
        _pendingRestoreAfterLoad = true;
        return true;
    }

    /// <summary>
    /// Raises the flag without looking up a build index, for a caller that already knows which
    /// scene it loads.
    /// </summary>
    public void SetPendingRestoreAfterCheckpointReload()
    {
        if (_hasCheckpoint)
        {
            _pendingRestoreAfterLoad = true;
        }
    }

    /// <summary>
    /// Reading clears the flag, so one prepared reload leads to one restore; a second call returns
    /// false.
    /// </summary>
    public bool ConsumePendingRestoreAfterLoadFlag()
    {
        var pending = _pendingRestoreAfterLoad;
        _pendingRestoreAfterLoad = false;
        return pending;
    }

    public bool TryReloadFromCheckpoint()
    {
        if (!TryPrepareReloadFromCheckpoint(out var buildIndex))
        {
            return false;
        }
        SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
        return true;
    }

    public void ApplyGlobalsFromCheckpointSnapshot()
    {
        // Contents are copied rather than the sets shared, so later notifications do not leak into
        // the snapshot. Consumed pickups, activated checkpoint ids and transient ids are not
        // rolled back.
        GlobalActivatedTriggerIds.Clear();
        GlobalActivatedTriggerIds.UnionWith(_checkpointSnapshotTriggerIds);
        GlobalKilledEnemyIds.Clear();
        GlobalKilledEnemyIds.UnionWith(_checkpointSnapshotEnemyIds);
    }

    public Vector3 GetCheckpointWorldPosition() => _checkpointWorldPosition;

    public string GetCheckpointLevelIdentifier() => _checkpointLevelIdentifier;

    public bool GetCheckpointSnapshotHasGun() => _checkpointSnapshotHasGun;

    public bool GetCheckpointSnapshotHasSensorBomb() => _checkpointSnapshotHasSensorBomb;

    /// <summary>
    /// Returns a copy, so a caller can change it without altering the snapshot.
    /// </summary>
    public HashSet<string> CloneCheckpointSnapshotTriggerIds() => new(_checkpointSnapshotTriggerIds, StringComparer.Ordinal);

    public HashSet<string> CloneCheckpointSnapshotEnemyIds() => new(_checkpointSnapshotEnemyIds, StringComparer.Ordinal);

    public bool TryExportSnapshot([NotNullWhen(true)] out CheckpointSaveData? data)
    {
        data = null;
        if (!_hasCheckpoint || _checkpointSceneBuildIndex < 0)
        {
            return false;
        }
        // Most values come from the snapshot, but the activated checkpoint ids,
        // TutorialGunUnlocked and the kill-inclusion flag are read as they stand at export time.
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
            TutorialGunUnlocked = _run.TutorialGunUnlocked,
            IncludeFutureEnemyKillsInCheckpointSnapshot = _includeFutureEnemyKillsInCheckpointSnapshot,
        };
        return true;
    }

    public bool TryImportSnapshot(CheckpointSaveData? data)
    {
        // Checked before any field is written, so a refused import leaves the session as it was.
        if (data is not { HasCheckpoint: true } || data.SceneBuildIndex < 0)
        {
            return false;
        }
        _checkpointWorldPosition = new Vector3(data.PosX, data.PosY, data.PosZ);
        _checkpointSceneBuildIndex = data.SceneBuildIndex;
        _checkpointLevelIdentifier = data.LevelIdentifier ?? "";
        _checkpointSnapshotHasGun = data.HasGun;
        _checkpointSnapshotHasSensorBomb = data.HasSensorBomb;
        // NonEmptySet tolerates a missing array and drops null, empty and repeated ids.
        _checkpointSnapshotTriggerIds = NonEmptySet(data.TriggerIds);
        _checkpointSnapshotEnemyIds = NonEmptySet(data.EnemyIds);
        ActivatedCheckpointEntityIds.Clear();
        ActivatedCheckpointEntityIds.UnionWith(NonEmptySet(data.ActivatedCheckpointIds));
        _hasCheckpoint = true;
        // An import alone asks for no restore; the caller has to prepare the reload afterwards, or
        // this line would cancel its request.
        _pendingRestoreAfterLoad = false;
        _includeFutureEnemyKillsInCheckpointSnapshot = data.IncludeFutureEnemyKillsInCheckpointSnapshot;
        _run.TutorialGunUnlocked = data.TutorialGunUnlocked;
        return true;
    }

    public void CollectSceneCheckpoints()
    {
        SceneCheckpoints.Clear();
        var found = new List<LdtkCheckpoint>();
        SceneObject.FindAll(found, includeInactive: true);
        OrderByChain(found, SceneCheckpoints);
        _cheatCheckpointsSceneBuildIndex = SceneManager.ActiveScene.BuildIndex;
        // An index into the old list may point at another checkpoint in the new one, so the
        // position is forgotten until a checkpoint is reached or teleported to.
        _cheatCheckpointIndexValid = false;
        _cheatCheckpointIndex = 0;
    }

    /// <summary>
    /// Heads of chains first (in found order), then whatever is left (cycles, chains whose head is missing);
    /// a second checkpoint with an id already taken never enters the list.
    /// </summary>
    internal static void OrderByChain(IReadOnlyList<LdtkCheckpoint> found, List<LdtkCheckpoint> ordered)
    {
        // Example: found as B, A, C with A naming B and B naming C. namedAsNext becomes {B, C}, so
        // only A is a head, and walking from it gives A, B, C.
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
                // The first checkpoint found with an id keeps it, so links to that id lead there.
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
        // Picks up what no head led to. If D and E name each other, both are in namedAsNext and
        // the first pass skips them; here the walk from D adds D and E, then stops on returning to
        // D. Checkpoints without an id also enter here and are compared by object, having no id to
        // look up.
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
            // Without an id nothing can link to this checkpoint, so it can only be the start of a
            // walk; it is added alone and its own next id is not followed.
            if (id.Length == 0)
            {
                if (!ordered.Contains(current))
                {
                    ordered.Add(current);
                }
                return;
            }
            // One visited set serves all walks of an ordering. It ends cycles, stops a chain that
            // runs into one already listed, and keeps out a second checkpoint with the same id.
            if (!visited.Add(id))
            {
                return;
            }
            ordered.Add(current);
            var next = current.RuntimeNextCheckpointId;
            // A next id that no live checkpoint carries ends the chain just as an empty one does.
            current = next.Length > 0 && byId.TryGetValue(next, out var nextCheckpoint) ? nextCheckpoint : null;
        }
    }

    public void NotifyCheckpointReached(LdtkCheckpoint checkpoint)
    {
        EnsureSceneCheckpointsCollected();
        // Moves only the position relative teleports count from; no snapshot is taken. A
        // checkpoint that is not in the list leaves the position unchanged.
        var index = SceneCheckpoints.IndexOf(checkpoint);
        if (index >= 0)
        {
            _cheatCheckpointIndex = index;
            _cheatCheckpointIndexValid = true;
        }
    }

    public bool TryTeleportToRelativeCheckpoint(int delta)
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
        // With a single checkpoint any non-zero delta goes to it, even when it is already current;
        // the clamp below would otherwise refuse that.
        if (count == 1)
        {
            target = 0;
        }
        else
        {
            // With no known position, start just outside the list. With 4 checkpoints, +1 gives -1
            // + 1 = 0, the first, and -1 gives 4 - 1 = 3, the last.
            var current = _cheatCheckpointIndexValid ? _cheatCheckpointIndex : delta > 0 ? -1 : count;
            // Large steps stop at the ends. From index 3 of 4, +1 gives 4, clamped to 3; that
            // equals the current index, so the call returns false and nothing moves.
            target = Math.Clamp(current + delta, 0, count - 1);
            if (target == current)
            {
                return false;
            }
        }
        var checkpoint = SceneCheckpoints[target];
        // Tested before anything is dismissed or moved, so a refused teleport has no effect on the
        // player or the stored index.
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
        CheckpointSession.TeleportPlayerAndApplyLoadout(center, checkpoint.RuntimeCheckpointLoadoutHasGun, checkpoint.RuntimeCheckpointLoadoutHasSensorBomb);
        LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier(levelIdentifier, checkpoint);
        if (checkpoint.RuntimeCheckpointLoadoutHasSensorBomb)
        {
            var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
            if (controller.IsAlive())
            {
                controller.RefillSensorBombForCheckpointCheat();
            }
        }

        // Goes straight to TakeSnapshot, so it works for checkpoints already activated and leaves
        // ActivatedCheckpointEntityIds unchanged. The loadout is stored as the checkpoint defines
        // it, without the sensor bomb condition of ActivateCheckpoint.
        TakeSnapshot(center, SceneManager.ActiveScene.BuildIndex, levelIdentifier,
            checkpoint.RuntimeCheckpointLoadoutHasGun, checkpoint.RuntimeCheckpointLoadoutHasSensorBomb);
        return true;
    }

    /// <summary>
    /// Looked up at each use; a negative result means the scene was not found, and
    /// TryGetCheckpointReloadBuildIndex then reports failure.
    /// </summary>
    private static int MainSceneBuildIndex => SceneManager.GetBuildIndexByScenePath(GameSceneNavigation.MainGameplaySceneAssetPath);

    private void EnsureSceneCheckpointsCollected()
    {
        // An empty list counts as not collected, so a scene without checkpoints is searched again
        // at each call.
        if (SceneCheckpoints.Count == 0 || _cheatCheckpointsSceneBuildIndex != SceneManager.ActiveScene.BuildIndex)
        {
            CollectSceneCheckpoints();
        }
    }

    /// <summary>Makes this the checkpoint a reload returns to, with the triggers and kills as they stand now.</summary>
    private void TakeSnapshot(Vector3 worldPosition, int sceneBuildIndex, string levelIdentifier, bool hasGun,
        bool hasSensorBomb)
    {
        _checkpointWorldPosition = worldPosition;
        _checkpointSceneBuildIndex = sceneBuildIndex;
        _checkpointLevelIdentifier = levelIdentifier;
        // New sets are built so that the snapshot stays frozen while the live sets keep growing.
        // Transient triggers are then subtracted: live {a, b, c} with transient {b} stores {a, c}.
        _checkpointSnapshotTriggerIds = new HashSet<string>(GlobalActivatedTriggerIds, StringComparer.Ordinal);
        _checkpointSnapshotTriggerIds.ExceptWith(GlobalCheckpointTransientTriggerIds);
        _checkpointSnapshotEnemyIds = new HashSet<string>(GlobalKilledEnemyIds, StringComparer.Ordinal);
        _checkpointSnapshotHasGun = hasGun;
        _checkpointSnapshotHasSensorBomb = hasSensorBomb;
        _hasCheckpoint = true;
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
