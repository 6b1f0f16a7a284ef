/*
 * Checks that progress kept in static state, such as the checkpoint snapshot, trigger conditions
 * and tutorial gun unlock, is gone after a new host starts or a reset runs. Both tests dirty that
 * state with PlayPartOfARun, perform the reset under test, then read it back through
 * AssertNoProgress. The tutorial phase is asserted apart from the rest because its expected value
 * depends on the reset chosen.
 */
using Zelka.Engine.Core;
using Zelk48.SampleScene;
using Phase = PlayerTutorialGate.Phase;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class RunSessionTests
{
    [Fact]
    public void ANewHostStartsWithNothingLeftOfTheRunBefore()
    {
        // The first host is disposed before the second is built, so the run's statics have to be
        // cleared somewhere between those two points; the test does not pin down which side does
        // it.
        using (new TestHost())
        {
            PlayPartOfARun();
        }

        using var host = new TestHost();

        AssertNoProgress();
        Assert.Equal(Phase.None, PlayerTutorialGate.CurrentPhase);
    }

    /// <summary>
    /// PlayPartOfARun ends in the UseSensorBomb phase, so "session only" expects that phase to
    /// survive, while the two navigation resets must bring it back to None.
    /// </summary>
    [Theory]
    [InlineData("new game", Phase.None)]
    [InlineData("title with reset", Phase.None)]
    [InlineData("session only", Phase.UseSensorBomb)]
    public void EveryResetOfTheProgressLeavesTheRunAsAFreshStartHasIt(string reset, Phase phaseAfter)
    {
        using var fixture = new FlowFixture();
        PlayPartOfARun();

        switch (reset)
        {
            case "new game":
                Assert.True(GameSceneNavigation.StartNewGameFromTitle());
                break;
            case "title with reset":
                Assert.True(GameSceneNavigation.ReturnToTitle(resetProgress: true));
                break;
            default:
                // What the level's completion does: the tutorial phase is left to the run screens.
                CheckpointSession.ResetForNewGame();
                break;
        }

        AssertNoProgress();
        Assert.Equal(phaseAfter, PlayerTutorialGate.CurrentPhase);
    }

    private static void PlayPartOfARun()
    {
        // The import comes first so that a snapshot exists when the pending restore is set and the
        // globals are applied from it.
        Assert.True(CheckpointSession.TryImportSnapshot(new CheckpointSaveData
        {
            HasCheckpoint = true,
            SceneBuildIndex = 0,
            LevelIdentifier = "Level_2",
            TriggerIds = ["t0"],
            EnemyIds = ["e0"],
            ActivatedCheckpointIds = ["cp"],
            TutorialGunUnlocked = true,
            IncludeFutureEnemyKillsInCheckpointSnapshot = true,
        }));
        CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        CheckpointSession.ApplyGlobalsFromCheckpointSnapshot();
        CheckpointSession.NotifyTriggerActivated("boss", false, true);
        CheckpointSession.NotifyEnemyKilled("e1");
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("pickup"));
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected, true);
        LdtkTriggerConditionStore.SetConditionSatisfied("t1", true);
        PlayerTutorialGate.BeginUseSensorBombTutorial();
    }

    private static void AssertNoProgress()
    {
        Assert.False(CheckpointSession.HasCheckpoint);
        Assert.False(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());
        Assert.False(CheckpointSession.TryExportSnapshot(out _));
        Assert.Empty(CheckpointSession.GlobalActivatedTriggerIds);
        Assert.Empty(CheckpointSession.GlobalCheckpointTransientTriggerIds);
        Assert.Empty(CheckpointSession.GlobalKilledEnemyIds);
        Assert.Empty(CheckpointSession.ActivatedCheckpointEntityIds);
        // PlayPartOfARun already took the grant for this same id, so getting true again shows that
        // the record of it was dropped. The check takes the grant itself, so it changes the state
        // it inspects.
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("pickup"));
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected));
        Assert.False(LdtkTriggerConditionStore.IsConditionSatisfied("t1"));
        Assert.False(TutorialGunChaseSessionState.IsUnlocked);
    }
}
