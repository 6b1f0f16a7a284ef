/*
 * Keeps one host alive across scene loads and restores the checkpoint in two stages. OnSceneLoaded
 * runs at each load, refreshes the session's view of the scene and either ends there as a fresh
 * load or reads the snapshot and starts RestoreNextFrame. That routine waits a frame, then places
 * the player, marks recorded triggers and enemies, and starts the run. The static instance decides
 * which host may subscribe, and the same host unsubscribes when destroyed.
 */
using System.Collections;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

/// <summary>
/// The hidden persistent host that, after every scene load, clears the dialogue flags and, when a reload from the
/// checkpoint is pending, puts the checkpoint snapshot back into the new scene.
/// </summary>
[ExecutionOrder(-32000)]
public sealed class CheckpointSessionBootstrap : Behaviour
{
    public const string HostObjectName = "CheckpointSessionBootstrap";

    /// <summary>
    /// One delegate serves both Listen and Remove, so the removal names exactly what was
    /// registered.
    /// </summary>
    private static readonly GameEventHandler BossAttackStartedHandler = OnBossAttackStartedStatic;

    private static CheckpointSessionBootstrap? _instance;

    /// <summary>
    /// Set only past the duplicate check in Awake, so a rejected duplicate skips the clean-up in
    /// OnDestroy for subscriptions it never made.
    /// </summary>
    private bool _isInstance;

    /// <summary>Start-up: creates the hidden host unless one already lives.</summary>
    public static void EnsureHost()
    {
        if (_instance.IsAlive())
        {
            return;
        }
        var host = new SceneObject(HostObjectName) { IsHidden = true };
        EngineObject.DontDestroyOnLoad(host);
        host.AddComponent<CheckpointSessionBootstrap>();
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            // A second host destroys its whole object and returns before subscribing; otherwise
            // each load would be handled twice.
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        _isInstance = true;
        if (Transform.Parent == null)
        {
            DontDestroyOnLoad(SceneObject);
        }
        SceneManager.SceneLoaded += OnSceneLoaded;
        GameEventBus<GameEvent>.Listen(GameEvent.BossAttackStarted, BossAttackStartedHandler);
    }

    protected override void OnDestroy()
    {
        if (!_isInstance)
        {
            return;
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_instance == this)
        {
            GameEventBus<GameEvent>.Remove(GameEvent.BossAttackStarted, BossAttackStartedHandler);
            _instance = null;
        }
    }

    private static void OnBossAttackStartedStatic(ReadOnlySpan<object?> args) =>
        CheckpointSession.BeginIncludingFutureEnemyKillsInCheckpointSnapshot();

    private void OnSceneLoaded(Scene scene)
    {
        LdtkTriggerConditionStore.ClearAll();
        CheckpointSession.CollectSceneCheckpoints();
        // A restore marked without a checkpoint (New Game during a Continue) is a fresh load, not a trip to the origin.
        if (!CheckpointSession.ConsumePendingRestoreAfterLoadFlag() || !CheckpointSession.HasCheckpoint)
        {
            // The pending flag is consumed first in the condition, so that call runs even when
            // there is no checkpoint.
            CheckpointSession.ResetTransientSensorBombPickupProgressForFreshSceneLoad();
            return;
        }
        CheckpointSession.ApplyGlobalsFromCheckpointSnapshot();
        var triggerIds = CheckpointSession.CloneCheckpointSnapshotTriggerIds();
        var enemyIds = CheckpointSession.CloneCheckpointSnapshotEnemyIds();
        // Position, level and loadout are read before the wait, so the routine works from the
        // values at load time even if the session changes meanwhile.
        var restore = new RestorePoint(
            CheckpointSession.GetCheckpointWorldPosition(),
            CheckpointSession.GetCheckpointLevelIdentifier(),
            CheckpointSession.GetCheckpointSnapshotHasGun(),
            CheckpointSession.GetCheckpointSnapshotHasSensorBomb());
        LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier(restore.LevelIdentifier, this);
        StartRoutine(RestoreNextFrame(restore, triggerIds, enemyIds));
    }

    private IEnumerator RestoreNextFrame(RestorePoint restore, HashSet<string> triggerIds, HashSet<string> enemyIds)
    {
        // The player start moves the player to the spawn point in the first frame; the checkpoint overrides it after.
        yield return null;
        // An empty level identifier skips the lookup by name; that case and a failed lookup both
        // fall back to the chunk around the checkpoint position.
        if (restore.LevelIdentifier.Length == 0 || !LdtkLevelChunkManager.TryActivateChunkForLevelIdentifier(restore.LevelIdentifier))
        {
            LdtkLevelChunkManager.TryActivateChunkContainingWorldPosition(restore.Position);
        }
        CheckpointSession.TeleportPlayerAndApplyLoadout(restore.Position, restore.HasGun, restore.HasSensorBomb);
        LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier(restore.LevelIdentifier, this);
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>();
        if (controller.IsAlive())
        {
            controller.RefillSensorBombForCheckpointReload();
        }
        var triggers = new List<LdtkDialogueTrigger>();
        // Inactive objects are included so that recorded triggers in switched-off parts of the
        // scene are marked too; the enemy search below does the same.
        SceneObject.FindAll(triggers, includeInactive: true);
        foreach (var trigger in triggers)
        {
            var id = trigger.RuntimeTriggerId;
            if (id.Length > 0 && triggerIds.Contains(id))
            {
                trigger.ApplyCheckpointConsumedState();
            }
        }
        var enemies = new List<EnemyController>();
        SceneObject.FindAll(enemies, includeInactive: true);
        foreach (var enemy in enemies)
        {
            var id = enemy.RuntimeCheckpointEnemyId;
            // An enemy without an identifier is never matched and stays in play. A recorded one is
            // switched off rather than killed, so this step itself raises no death.
            if (!enemy.IsDead && id.Length > 0 && enemyIds.Contains(id))
            {
                enemy.SceneObject.SetActive(false);
            }
        }
        // Comes last because starting the run counts the enemies that are not dead, in a search
        // that does not ask for inactive ones; recorded enemies must be switched off by then. It
        // does nothing if the run has already started.
        GameFlow.EnsureGameStartedIfNotYetDispatched();
    }

    private readonly record struct RestorePoint(System.Numerics.Vector3 Position, string LevelIdentifier, bool HasGun, bool HasSensorBomb);
}
