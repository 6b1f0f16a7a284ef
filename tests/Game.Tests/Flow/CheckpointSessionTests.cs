/*
 * Checks the checkpoint session: what activating a checkpoint records, what later events may still
 * add to that snapshot, and how a reload brings it back. The session is static and keeps live
 * global sets of triggers and kills beside a snapshot taken at activation; a restore overwrites
 * the former with the latter. FlowFixture provides the scenes, the save folder and a count of
 * started runs. Further tests cover the order of checkpoints along their next links, the ids that
 * enemies are remembered by, and the debug teleport.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class CheckpointSessionTests
{
    [Fact]
    public void TouchingACheckpointActivatesItOnceEvenAfterAReload()
    {
        using var fixture = new FlowFixture();
        var checkpoint = fixture.LoadMainWithCheckpoint("cp-1", new Vector3(4f, 2f, 0f));
        var player = new SceneObject("Player").AddComponent<CircleCollider2D>();
        player.SceneObject.AddComponent<Player>();

        checkpoint.HandleOverlap(player);
        Assert.True(CheckpointSession.HasCheckpoint);
        // The respawn point is half a unit right of and half a unit below the checkpoint's
        // position: (4, 2) becomes (4.5, 1.5).
        Assert.Equal(new Vector3(4.5f, 1.5f, 0f), CheckpointSession.GetCheckpointWorldPosition());
        // With the file gone, any further save would put it back, so its absence at the end proves
        // that nothing was written again.
        File.Delete(CheckpointSaveStore.SaveFilePath);

        // The checkpoint is moved so that a second activation would also show in the stored
        // position.
        checkpoint.Transform.Position = new Vector3(40f, 20f, 0f);
        checkpoint.HandleOverlap(player);
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        // The load builds the scene anew, so the checkpoint is looked up again; being a new
        // object, it can only be recognised by its iid.
        SceneObject.FindFirst<LdtkCheckpoint>()!.HandleOverlap(player);

        Assert.Equal(new Vector3(4.5f, 1.5f, 0f), CheckpointSession.GetCheckpointWorldPosition());
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    /// <summary>
    /// Either sign is enough: the Player tag on the collider itself, or a Player component on its
    /// parent.
    /// </summary>
    [Theory]
    [InlineData("Player", false, true)]
    [InlineData("Untagged", true, true)]
    [InlineData("Untagged", false, false)]
    public void OnlyThePlayersCollidersActivateACheckpoint(string tag, bool playerOnParent, bool activates)
    {
        using var fixture = new FlowFixture();
        var checkpoint = fixture.LoadMainWithCheckpoint("cp-1", Vector3.Zero);
        var body = new SceneObject("Body");
        if (playerOnParent)
        {
            body.AddComponent<Player>();
        }
        var collider = new SceneObject("Hitbox", body.Transform) { Tag = tag }.AddComponent<CircleCollider2D>();

        checkpoint.HandleOverlap(collider);

        Assert.Equal(activates, CheckpointSession.HasCheckpoint);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ACheckpointCannotGiveTheSensorBombToAPlayerWhoseLevelNeverGaveIt(bool checkpointGives, bool levelGave, bool expected)
    {
        using var fixture = new FlowFixture();
        var controller = new SceneObject("Player").AddComponent<PlayerEnemyRayController>();
        // The level's loadout has to be applied before the activation, which compares it with what
        // the checkpoint gives. The bomb is recorded only if both say yes.
        controller.ApplyLdtkPlayerLoadout(true, levelGave);

        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", fixture.MainIndex, null, true, checkpointGives);

        Assert.Equal(expected, CheckpointSession.GetCheckpointSnapshotHasSensorBomb());
        // The saved file must agree with the session, or the bomb would appear after a restart.
        Assert.True(CheckpointSaveStore.TryReadValidSaveData(out var data));
        Assert.Equal(expected, data.HasSensorBomb);
    }

    [Fact]
    public void TheSnapshotKeepsTheMovementTutorialDropsTheBossTriggerAndKeepsBossFightKills()
    {
        using var fixture = new FlowFixture();
        // EnsureHost comes first in the tests that count on a game event or a scene load reaching
        // the session; keep that order.
        CheckpointSessionBootstrap.EnsureHost();
        // Here the last argument marks a boss trigger, which is kept out of the snapshot. The
        // middle one, used for "movement" below, marks the tutorial trigger, which enters the
        // snapshot even after the checkpoint.
        CheckpointSession.NotifyTriggerActivated("boss-attack", false, true);
        CheckpointSession.NotifyTriggerActivated("intro", false, false);
        CheckpointSession.NotifyEnemyKilled("before");
        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", fixture.MainIndex, "", true, true);

        CheckpointSession.NotifyTriggerActivated("movement", true, false);
        CheckpointSession.NotifyTriggerActivated("later", false, false);
        CheckpointSession.NotifyEnemyKilled("after-checkpoint");
        // From this event on, kills go into the snapshot as well. The one just before it came too
        // early and is left out.
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossAttackStarted);
        CheckpointSession.NotifyTriggerActivated("boss-attack-2", false, true);
        CheckpointSession.NotifyEnemyKilled("boss-fight");
        CheckpointSession.NotifyEnemyKilled("");

        // "later" is missing because it was an ordinary trigger set off after the checkpoint; it
        // counts only in the live set, as the check below shows.
        Assert.Equal(["intro", "movement"], CheckpointSession.CloneCheckpointSnapshotTriggerIds().Order());
        Assert.Equal(["before", "boss-fight"], CheckpointSession.CloneCheckpointSnapshotEnemyIds().Order());
        Assert.True(CheckpointSession.IsTriggerActivated("later"));
        Assert.False(CheckpointSession.IsTriggerActivated(""));

        // The live sets are replaced by the snapshot, so "after-checkpoint" disappears from the
        // kills. Only the separate set of boss trigger ids outlasts this.
        CheckpointSession.ApplyGlobalsFromCheckpointSnapshot();
        Assert.False(CheckpointSession.IsTriggerActivated("boss-attack"));
        Assert.Equal(["before", "boss-fight"], CheckpointSession.GlobalKilledEnemyIds.Order());
        Assert.Equal(["boss-attack", "boss-attack-2"], CheckpointSession.GlobalCheckpointTransientTriggerIds.Order());
    }

    [Fact]
    public void AScenePickupGrantsOncePerIdUntilAFreshSceneLoad()
    {
        using var fixture = new FlowFixture();
        CheckpointSessionBootstrap.EnsureHost();

        // The first grant uses up the id, so asking again is refused.
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("bomb-1"));
        Assert.False(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("bomb-1"));
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant(""));
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant(""));

        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", fixture.MainIndex, "", true, true);
        // The mark makes the next load a checkpoint reload, which must keep the used ids, or dying
        // would hand out the bomb again.
        CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        Assert.False(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("bomb-1"));

        // The earlier load used up the mark, so this one is fresh and clears the used ids.
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("bomb-1"));
    }

    [Fact]
    public void TheFullResetClearsTheSessionButNotTheSaveFile()
    {
        using var fixture = new FlowFixture();
        // Each kind of state is filled before the reset, so that the empty results below mean
        // something.
        CheckpointSession.NotifyTriggerActivated("t", false, true);
        CheckpointSession.NotifyEnemyKilled("e");
        CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("p");
        CheckpointSession.BeginIncludingFutureEnemyKillsInCheckpointSnapshot();
        TutorialGunChaseSessionState.MarkUnlocked();
        CheckpointSession.ActivateCheckpoint(new Vector3(1f, 2f, 3f), "cp", fixture.MainIndex, "L", false, false);
        CheckpointSession.SetPendingRestoreAfterCheckpointReload();

        CheckpointSession.ResetForNewGame();

        Assert.False(CheckpointSession.HasCheckpoint);
        Assert.False(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());
        Assert.False(CheckpointSession.TryGetCheckpointReloadBuildIndex(out var index));
        Assert.Equal(-1, index);
        Assert.Empty(CheckpointSession.GlobalActivatedTriggerIds);
        Assert.Empty(CheckpointSession.GlobalCheckpointTransientTriggerIds);
        Assert.Empty(CheckpointSession.GlobalKilledEnemyIds);
        Assert.Empty(CheckpointSession.GlobalConsumedSensorBombScenePickupIds);
        Assert.Empty(CheckpointSession.ActivatedCheckpointEntityIds);
        Assert.Equal(Vector3.Zero, CheckpointSession.GetCheckpointWorldPosition());
        // The checkpoint above was taken with both items false, so true shows that the reset went
        // back to the defaults.
        Assert.True(CheckpointSession.GetCheckpointSnapshotHasGun());
        Assert.True(CheckpointSession.GetCheckpointSnapshotHasSensorBomb());
        Assert.False(TutorialGunChaseSessionState.IsUnlocked);
        Assert.False(CheckpointSession.TryExportSnapshot(out _));
        // The reset touches memory only; the save stays available to Continue.
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));

        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", fixture.MainIndex, "", true, true);
        // The flag for including future kills was on before the reset. If it had survived, e2
        // would be in the snapshot.
        CheckpointSession.NotifyEnemyKilled("e2");
        Assert.Empty(CheckpointSession.CloneCheckpointSnapshotEnemyIds());
    }

    [Fact]
    public void ARestoreMarkedWithoutACheckpointIsAFreshLoad()
    {
        using var fixture = new FlowFixture();
        CheckpointSessionBootstrap.EnsureHost();
        // Without a checkpoint there is nothing to restore, so the mark does not count.
        CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        Assert.False(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());

        CheckpointSession.ActivateCheckpoint(new Vector3(7f, 8f, 0f), "cp", fixture.MainIndex, "", true, true);
        Assert.True(CheckpointSession.TryPrepareReloadFromCheckpoint(out _));
        // Resetting after the reload was prepared has to cancel the restore too.
        CheckpointSession.ResetForNewGame();
        var player = fixture.LoadMainWithPlayerAt(new Vector3(1f, 1f, 0f));
        // Three steps leave time for a late restore, which would move the player and start a run.
        fixture.Host.Step(3);

        Assert.Equal(new Vector3(1f, 1f, 0f), player.Transform.Position);
        Assert.Equal(0, fixture.GameStartedCount);
    }

    [Fact]
    public void ARestoreAfterTheLoadMovesThePlayerDeactivatesTheDeadAndStartsTheRunOneFrameLater()
    {
        using var fixture = new FlowFixture();
        CheckpointSessionBootstrap.EnsureHost();
        CheckpointSession.NotifyEnemyKilled("dead-1");
        CheckpointSession.NotifyTriggerActivated("seen", false, false);
        CheckpointSession.ActivateCheckpoint(new Vector3(7f, 8f, 0f), "cp", fixture.MainIndex, "", true, true);
        // This kill comes after the snapshot, so the reload must forget it.
        CheckpointSession.NotifyEnemyKilled("after");
        Assert.True(CheckpointSession.TryPrepareReloadFromCheckpoint(out _));

        // Assigned by the scene builder during the load, and therefore usable only after it.
        EnemyController dead = null!;
        EnemyController after = null!;
        var player = fixture.LoadMainWithPlayerAt(new Vector3(1f, 1f, 5f), () =>
        {
            new SceneObject("GameFlow").AddComponent<GameFlow>();
            dead = new SceneObject("Dead").AddComponent<EnemyController>();
            dead.checkpointLdtkEntityIid = "dead-1";
            after = new SceneObject("After").AddComponent<EnemyController>();
            after.checkpointLdtkEntityIid = "after";
        });
        // The live sets are already restored when the load returns, before any step, while the
        // player is still at the scene's own position.
        Assert.Equal(["dead-1"], CheckpointSession.GlobalKilledEnemyIds);
        Assert.Equal(["seen"], CheckpointSession.GlobalActivatedTriggerIds);
        Assert.Equal(new Vector3(1f, 1f, 5f), player.Transform.Position);

        fixture.Host.Step(1);

        // Only x and y come from the checkpoint; the player keeps its own depth of 5.
        Assert.Equal(new Vector3(7f, 8f, 5f), player.Transform.Position);
        Assert.False(dead.SceneObject.ActiveSelf);
        Assert.True(after.SceneObject.ActiveSelf);
        Assert.Equal(1, fixture.GameStartedCount);
    }

    [Theory]
    [InlineData("a>b b>c c>", "a,b,c")]
    [InlineData("c> b>c a>b", "a,b,c")]
    [InlineData("a>b b>a c>gone", "c,a,b")]
    [InlineData("x>a a>b b>a", "x,a,b")]
    [InlineData("a>b a>c b> c>", "a,b,c")]
    [InlineData("-> a> ->a", "-,-,a")]
    [InlineData("b>c a>b c> d>", "a,b,c,d")]
    public void CheckpointsAreOrderedAlongTheirNextChains(string layout, string expected)
    {
        using var fixture = new FlowFixture();
        var found = new List<LdtkCheckpoint>();
        var names = new Dictionary<LdtkCheckpoint, string>();
        // Each entry reads id>next, and the entries are added in the order the checkpoints are
        // found. Nothing after the > ends a chain.
        foreach (var entry in layout.Split(' '))
        {
            var parts = entry.Split('>');
            // The running number keeps the names apart, so two checkpoints without an iid do not
            // end up with the same path as id.
            var checkpoint = new SceneObject("Checkpoint " + found.Count).AddComponent<LdtkCheckpoint>();
            // "-" is a checkpoint without an iid: its path is its id.
            checkpoint.ldtkEntityIid = parts[0] == "-" ? "" : parts[0];
            checkpoint.nextCheckpointLdtkEntityIid = parts[1];
            names[checkpoint] = parts[0];
            found.Add(checkpoint);
        }
        var ordered = new List<LdtkCheckpoint>();

        // Chains start at checkpoints that no other points to, then the rest follow as found. In
        // "a>b b>a c>gone" only c is such a start, so it leads and the loop of a and b comes after
        // it. In "a>b a>c b> c>" the second a is dropped as a duplicate and the first one's link
        // to b counts. A link back to a checkpoint already placed ends the walk.
        CheckpointSessionState.OrderByChain(found, ordered);

        Assert.Equal(expected, string.Join(",", ordered.Select(c => names[c])));
    }

    // null: the component is absent; "": it is there with an empty iid.
    [Theory]
    [InlineData("stored", "entity", "iid", "stored")]
    [InlineData("", "entity", "iid", "entity")]
    [InlineData("", null, "iid", "iid")]
    [InlineData("", "", "iid", "iid")]
    [InlineData("", "entity", null, "entity")]
    [InlineData("", null, null, "Assets/Scenes/MainScene.scene|World/Level_0/Enemy")]
    [InlineData("", "", "", "Assets/Scenes/MainScene.scene|World/Level_0/Enemy")]
    public void AStableIdIsTheStoredIidElseTheImportedEntitysElseTheIidComponentsElseTheObjectPath(
        string stored, string? entityIid, string? iidComponent, string expected)
    {
        using var fixture = new FlowFixture();
        // The builder is set before the load that runs it. The nested names make up the
        // World/Level_0/Enemy path that the fallback id is built from, with the scene's path in
        // front.
        fixture.BuildMainScene = () =>
        {
            var world = new SceneObject("World");
            var level = new SceneObject("Level_0", world.Transform);
            var enemy = new SceneObject("Enemy", level.Transform);
            if (entityIid != null)
            {
                enemy.AddComponent<LdtkEntity>().Iid = entityIid;
            }
            if (iidComponent != null)
            {
                enemy.AddComponent<LdtkIid>().Iid = iidComponent;
            }
            enemy.AddComponent<EnemyController>().checkpointLdtkEntityIid = stored;
        };
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);

        Assert.Equal(expected, SceneObject.FindFirst<EnemyController>()!.RuntimeCheckpointEnemyId);
        // Without an object there is no id, even when a stored one is passed in.
        Assert.Equal("", LdtkCheckpointEntityIdUtility.Resolve(null, stored));
    }

    [Fact]
    public void TheDebugTeleportWalksTheChainAndSnapshotsWithoutSaving()
    {
        using var fixture = new FlowFixture();
        CheckpointSessionBootstrap.EnsureHost();
        // Added as b, a, c, so teleporting in the order found would go to the wrong place.
        var player = fixture.LoadMainWithPlayerAt(Vector3.Zero, () =>
        {
            AddCheckpoint("b", "c", new Vector3(10f, 0f, 0f));
            AddCheckpoint("a", "b", new Vector3(0f, 10f, 0f));
            AddCheckpoint("c", "", new Vector3(20f, 0f, 0f));
        });

        // A step of zero is no move and is refused.
        Assert.False(CheckpointSession.TryTeleportToRelativeCheckpoint(0));
        // No checkpoint is current yet, so one step forward lands on the head of the chain, a at
        // (0, 10), with the usual half-unit offset.
        Assert.True(CheckpointSession.TryTeleportToRelativeCheckpoint(1));
        Assert.Equal(new Vector3(0.5f, 9.5f, 0f), player.Transform.Position);
        // Five steps from a would overshoot, so the move is clamped to the last checkpoint, c.
        // From there a further step forward has no target and fails.
        Assert.True(CheckpointSession.TryTeleportToRelativeCheckpoint(5));
        Assert.Equal(new Vector3(20.5f, -0.5f, 0f), player.Transform.Position);
        Assert.False(CheckpointSession.TryTeleportToRelativeCheckpoint(1));

        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.Equal(new Vector3(20.5f, -0.5f, 0f), CheckpointSession.GetCheckpointWorldPosition());
        // The teleport takes a snapshot but does not count the checkpoint as activated, so
        // touching it later can still activate it.
        Assert.Empty(CheckpointSession.ActivatedCheckpointEntityIds);
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    /// <summary>
    /// Meant to be called from the scene builder, so that the checkpoints belong to the scene being
    /// loaded.
    /// </summary>
    private static void AddCheckpoint(string id, string next, Vector3 position)
    {
        var obj = new SceneObject("Checkpoint " + id);
        obj.AddComponent<BoxCollider2D>();
        var checkpoint = obj.AddComponent<LdtkCheckpoint>();
        checkpoint.ldtkEntityIid = id;
        checkpoint.nextCheckpointLdtkEntityIid = next;
        checkpoint.Transform.Position = position;
    }
}
