/*
 * Plays the game from start to finish through scripted keys and mouse, and checks events,
 * checkpoint state and save file along the way. The nested Road class is the driver: it owns the
 * host, the input devices, the log capture and the event listeners, and other scene tests use it
 * too. A test usually starts a Road, jumps along the checkpoint chain, places the player by level
 * cell, and then steps frames until a condition holds or a frame limit runs out. Road must be
 * disposed, because the event bus and engine state it touches are static.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Scenes;

/// <summary>
/// Plays the main road on the real main scene: the opening, the gun, shots in the dark and in the light, the enemy's
/// answer, death and the restart at the last checkpoint, and the keeper's fight to the return to the title.
/// </summary>
[Collection("Engine statics")]
public sealed class RoadTests
{
    // Level origins in world units (16 px per unit), from the world's level row.
    internal const float Level02X = 40f;
    /// <summary>
    /// Added to a cell's column to get world x: cell (25, 16) of this level is at (113.5, -16.5).
    /// </summary>
    internal const float Level03X = 88f;
    internal const float Level06X = 236f;

    // The checkpoint chain, in order.
    private const int HallCheckpoint = 2;
    /// <summary>
    /// These numbers index CheckpointSession.SceneCheckpoints from zero, so adding or reordering
    /// checkpoints in the levels shifts them.
    /// </summary>
    private const int GunCheckpoint = 3;
    private const int CrawlSpaceExitCheckpoint = 5;
    private const int GateCheckpoint = 14;

    [Fact]
    public void TheGunTutorialHandsTheGunWhenItsDialogueClosesAndOneShotKillsTheCrawlerOutOfItsLamp()
    {
        using var road = Road.Start();
        var items = road.Items;
        Assert.False(items.HasLdtkGunCapability);

        // The counter is set up before the player enters the room, so the single unlock checked
        // below covers the entry as well as the closing of the dialogue.
        var unlocked = road.Count(GameEvent.TutorialGunUnlock);
        // Inside the gun room, past the checkpoint box at its door: the crawler's flag zone holds it too.
        road.PutPlayerAt(Cell(Level02X, 9, 17));
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180), "the gun dialogue opens");
        road.CloseDialogue();

        Assert.Equal(1, unlocked());
        Assert.True(items.HasLdtkGunCapability);
        Assert.True(TutorialGunChaseSessionState.IsUnlocked);

        // The crawler wakes and comes out of its lamp; one shot in the dark kills it.
        var crawlerDied = road.Count(GameEvent.CrawlerEnemyDied);
        var crawler = road.Enemy<CrawlerEnemyController>(Cell(Level02X, 15, 12));
        // The shot has to wait for darkness: a lit enemy is not killed by it, as the test of the
        // guard under its lamp shows. The wait allows 240 frames.
        Assert.True(road.Host.StepUntil(() => !EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(crawler.WorldPosition2D), 60 * 4),
            "the crawler leaves the lamp");
        road.PutPlayerAt(Cell(Level02X, 12, 10));
        // The crawler keeps moving, so a function is passed and its position is read afresh for
        // each aiming frame.
        road.FireAt(() => crawler.WorldPosition2D);
        Assert.True(crawler.IsDead);
        Assert.Equal(1, crawlerDied());
        road.AssertNoProblems();
    }

    [Fact]
    public void ReachingTheGunCheckpointWritesTheSaveWithTheGun()
    {
        using var road = Road.Start();

        road.TeleportToCheckpoint(GunCheckpoint);
        road.Host.Step(5);

        Assert.True(road.Items.HasLdtkGunCapability);
        // Save data that is missing or does not validate becomes null here, so the next check
        // reports it before any field is read.
        var save = CheckpointSaveStore.TryReadValidSaveData(out var data) ? data : null;
        Assert.NotNull(save);
        Assert.Equal("Level_02", save.LevelIdentifier);
        Assert.True(save.HasGun);
        road.AssertNoProblems();
    }

    [Fact]
    public void AShotKillsTheGuardWhileItPatrolsInTheDark()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        // Three separate counters, because a kill has to raise the shot, the checkpoint kill and
        // the general death event exactly once each; a doubled event would upset the statistics or
        // the save.
        var shots = road.Count(GameEvent.PlayerShot);
        var killed = road.Count(GameEvent.CheckpointEnemyKilled);
        var died = road.Count(GameEvent.EnemyDied);

        // The south lane sees the guard's route over the low wall.
        var guard = road.Enemy<EnemyController>(Cell(Level02X, 32, 12));
        road.PutPlayerAt(Cell(Level02X, 34, 17));
        // The wait lets the guard walk into a dark part of its route. The next check confirms that
        // before the click, so a change in patrol timing fails there and not as an unexplained
        // miss.
        road.Host.StepSeconds(0.9f);
        Assert.False(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(guard.WorldPosition2D));
        // Only the guard's present position is passed, and the aim stays on it for the few frames
        // until the click while the guard walks on.
        road.FireAt(guard.WorldPosition2D);

        Assert.Equal(1, shots());
        Assert.True(guard.IsDead);
        Assert.Equal(1, killed());
        Assert.Equal(1, died());
        // The kill must be stored under the guard's own id, since that list is what can keep it
        // out of the level after a restart.
        Assert.Contains(guard.RuntimeCheckpointEnemyId, CheckpointSession.GlobalKilledEnemyIds);
        Assert.Equal(1, RunStatsManager.Instance!.KilledEnemyCount);
        road.AssertNoProblems();
    }

    [Fact]
    public void AShotAtTheGuardUnderItsLampIsBlockedAndTheGuardAnswersAtTheFiringSpot()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        var shots = road.Count(GameEvent.PlayerShot);
        var enemyShots = road.Count(GameEvent.EnemyWeaponFired);
        var guard = road.Enemy<EnemyController>(Cell(Level02X, 32, 12));
        road.PutPlayerAt(Cell(Level02X, 36, 17));

        // Here the wait is for the opposite of the dark shot, a guard standing in light. Its route
        // takes time, so up to 480 frames are allowed.
        Assert.True(road.Host.StepUntil(() => EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(guard.WorldPosition2D), 60 * 8),
            "the guard walks under the lamp at the east end of its route");
        road.FireAt(guard.WorldPosition2D);

        Assert.Equal(1, shots());
        Assert.False(guard.IsDead);
        // FireAt returns two frames after the button goes down, so the state is read right at the
        // start of the guard's reaction, before it shoots.
        Assert.Equal(EnemyController.EnemyState.LitShotCounterWindup, guard.CurrentEnemyState);
        Assert.True(road.Host.StepUntil(() => enemyShots() > 0, 60 * 4), "the guard fires back");
        road.AssertNoProblems();
    }

    [Fact]
    public void TheGuardsShotHitsThePlayerWhoWalksIntoItsSight()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        var player = road.Player;
        // Both counters start before the player is moved, because PutPlayerAt steps three frames
        // in which the guard can already act.
        var hits = road.Count(GameEvent.PlayerHit);
        var fired = road.Count(GameEvent.EnemyWeaponFired);

        road.PutPlayerAt(Cell(Level02X, 34, 9));
        Assert.True(road.Host.StepUntil(() => hits() > 0, 60 * 8), "the guard spots, aims and hits");

        Assert.True(fired() > 0);
        Assert.True(player.CurrentHealth < player.MaxHealth);
        road.AssertNoProblems();
    }

    [Fact]
    public void DeathShowsTheFailScreenAndATapRestartsAtTheLastCheckpointWithTheKillKept()
    {
        using var road = Road.Start();
        // The guard is killed before the exit checkpoint is taken, which gives the restart at the
        // end a recorded kill to keep.
        road.KillTheCrawlSpaceGuardAndReachTheExitCheckpoint();
        // The position is copied now, so the comparison after the reload does not depend on what
        // the session holds by then.
        var checkpoint = CheckpointSession.GetCheckpointWorldPosition();

        var gameOver = road.Count(GameEvent.GameOver);
        var shown = road.Count(GameEvent.GameOverPresentationShown);
        var player = road.Player;
        // Into the signal vault's hall, beside its guard, clear of the vault's checkpoint and dialogue boxes.
        road.PutPlayerAt(Cell(Level03X, 25, 16));
        var hitsTaken = road.Count(GameEvent.PlayerHit);
        // Death takes several hits, so up to 1800 frames are allowed. The hit counter serves only
        // the failure message.
        Assert.True(road.Host.StepUntil(() => gameOver() > 0, 60 * 30), $"the guard's shots kill the player: {hitsTaken()} hits");
        Assert.Equal(0, player.CurrentHealth);
        Assert.Equal(1, gameOver());
        // A tap before the fail screen does nothing.
        road.Host.StepSeconds(0.5f);
        // The tap comes about half a second after death. Another half second later the same player
        // must still be there and the fail screen must not have appeared.
        road.Tap();
        road.Host.StepSeconds(0.5f);
        Assert.Same(player, road.Player);
        Assert.Equal(0, shown());
        // In all about 1.4 seconds have passed since death, and the screen must have been shown
        // once by now. Together with the check before it, this places its appearance between
        // roughly 1.0 and 1.4 seconds.
        road.Host.StepSeconds(0.4f);
        Assert.Equal(1, shown());
        var screens = SceneObject.FindFirst<SampleSceneCanvasController>()!;
        Assert.True(screens.failPreview!.ActiveInHierarchy, "the fail picture shows");

        road.Tap();
        // A reload is recognised by a different Player object. The lookup goes straight to the
        // scene because road.Player throws when there is none, which may happen between the two
        // scenes.
        Assert.True(road.Host.StepUntil(() => SceneObject.FindFirst<Player>() is { } p && p != player, 300), "the scene reloads");
        road.Host.StepSeconds(1f);

        var restored = road.Player;
        Assert.True(Vector2.Distance(restored.Transform.Position.XY(), checkpoint.XY()) < 1f,
            $"restored at {restored.Transform.Position}, checkpoint {checkpoint}");
        Assert.True(restored.CurrentHealth == restored.MaxHealth);
        Assert.True(road.Items.HasLdtkGunCapability);
        // The restore leaves the guard killed before the checkpoint out of the level.
        var sameGuard = road.Enemy<EnemyController>(Cell(Level02X, 32, 12), includeInactive: true);
        // The search above includes inactive objects because the guard is still in the level but
        // switched off; without that flag the lookup itself would fail.
        Assert.False(sameGuard.SceneObject.ActiveInHierarchy);
        road.AssertNoProblems();
    }

    [Fact]
    public void WalkingFromTheSpawnDismissesTheMovementPromptAndOpensTheCoverDialogue()
    {
        using var road = Road.Start();
        var dismissed = road.Count(GameEvent.TutorialBasicMovementDismiss);
        // Start has already closed the opening dialogue, so this counts only dialogues that begin
        // during the walk.
        var dialogues = road.Count(GameEvent.DialogueStarted);
        var player = road.Player;
        var startX = player.Transform.Position.X;

        road.Input.SetKey(Key.D, true);
        Assert.True(road.Host.StepUntil(() => dismissed() > 0, 60 * 6), $"the movement prompt is dismissed; player at {player.Transform.Position}");
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 60 * 3), $"the cover dialogue opens; player at {player.Transform.Position}");
        road.Input.SetKey(Key.D, false);

        Assert.Equal(1, dialogues());
        // Measured right after D is released and before another frame runs, so the distance is
        // what was walked up to the dialogue: 7 to 10 units.
        Assert.InRange(player.Transform.Position.X - startX, 7f, 10f);
        road.CloseDialogue();
        road.AssertNoProblems();
    }

    [Fact]
    public void WalkingThroughTheDoorIntoTheCrawlSpaceOpensTheGunDialogueBeforeItsCheckpoint()
    {
        using var road = Road.Start();
        // The player is set down one checkpoint before the crawl space and walks in by key. A
        // teleport would skip the zones whose order is being tested.
        road.TeleportToCheckpoint(HallCheckpoint);
        road.Host.Step(5);

        road.Input.SetKey(Key.D, true);
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 60 * 6),
            $"the gun dialogue opens in the entry corridor; player at {road.Player.Transform.Position}");
        // The dialogue must open while the session still points to an earlier level. D stays held
        // throughout, so the player walks on to the checkpoint once the dialogue closes.
        Assert.NotEqual("Level_02", CheckpointSession.GetCheckpointLevelIdentifier());
        road.CloseDialogue();
        Assert.True(road.Items.HasLdtkGunCapability);
        Assert.True(road.Host.StepUntil(() => CheckpointSession.GetCheckpointLevelIdentifier() == "Level_02", 60 * 3),
            $"the crawl space's checkpoint is taken; player at {road.Player.Transform.Position}");
        road.Input.SetKey(Key.D, false);
        road.Host.Step(5);

        Assert.Equal("Level_02", LdtkLevelChunkManager.CurrentLevel?.Identifier);
        Assert.True(CheckpointSaveStore.TryReadValidSaveData(out var save));
        Assert.Equal("Level_02", save.LevelIdentifier);
        road.AssertNoProblems();
    }

    [Fact]
    public void TheChunkManagerFollowsThePlayerPutIntoAFarLevel()
    {
        using var road = Road.Start();
        // This is the centre of cell (27, 17) in the vault, 88 + 27.5 and -17.5. The level is
        // asleep at the start, so inactive objects are included.
        var vaultGuard = road.Enemy<EnemyController>(new Vector2(115.5f, -17.5f), includeInactive: true);
        Assert.False(vaultGuard.SceneObject.ActiveInHierarchy);

        // A spot about two cells inside the vault's left edge, away from the guard, so what wakes
        // the guard is the change of level.
        road.PutPlayerAt(new Vector2(90.5f, -22f));
        Assert.True(road.Host.StepUntil(() => LdtkLevelChunkManager.CurrentLevel?.Identifier == "Level_03", 120), "the chunk re-centres");

        Assert.True(vaultGuard.SceneObject.ActiveInHierarchy);
        road.AssertNoProblems();
    }

    [Fact]
    public void AShortExitPressRestartsAtTheLastCheckpoint()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GunCheckpoint);
        road.Host.Step(5);
        // Kept so that the reload can be recognised by a different object.
        var player = road.Player;
        // The player is moved after the checkpoint is taken, so the distance check at the end
        // measures the restart and not a player who never left.
        road.PutPlayerAt(Cell(Level02X, 20, 17));

        // Down for a single frame, this counts as a short press. The test that leaves for the
        // title holds the same key for 1.3 seconds.
        road.Press(Key.Escape);
        Assert.True(road.Host.StepUntil(() => SceneObject.FindFirst<Player>() is { } p && p != player, 300), "the scene reloads");
        road.Host.StepSeconds(1f);

        Assert.True(Vector2.Distance(road.Player.Transform.Position.XY(), CheckpointSession.GetCheckpointWorldPosition().XY()) < 1f);
        Assert.True(road.Items.HasLdtkGunCapability);
        Assert.False(DialoguePanelController.IsDialogueOpen);
        road.AssertNoProblems();
    }

    [Fact]
    public void HoldingExitLeavesForTheTitleKeepingTheSaveAndContinueResumesAtTheCheckpoint()
    {
        using var road = Road.Start();
        road.KillTheCrawlSpaceGuardAndReachTheExitCheckpoint();
        var checkpoint = CheckpointSession.GetCheckpointWorldPosition();

        // Held while standing in the checkpoint's box, which the player keeps touching under the cover.
        road.Input.SetKey(Key.Escape, true);
        road.Host.StepSeconds(1.3f);
        road.Input.SetKey(Key.Escape, false);
        Assert.True(road.Host.StepUntil(() => SceneManager.ActiveScene.Path == GameScenes.MainTitlePath, 300), "back at the title");
        // The white panel slides away before the title takes a choice.
        road.Host.StepSeconds(1f);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
        // Leaving clears the session in memory but keeps the file on disk. Whatever Continue
        // restores below must therefore come from the file.
        Assert.False(CheckpointSession.HasCheckpoint);

        // With a save, the title selects Continue.
        road.Press(Key.Space);
        Assert.True(road.Host.StepUntil(() => SceneManager.ActiveScene.Path == GameScenes.MainScenePath, 300), "the run resumes");
        road.Host.StepSeconds(1f);

        Assert.True(Vector2.Distance(road.Player.Transform.Position.XY(), checkpoint.XY()) < 1f,
            $"resumed at {road.Player.Transform.Position}, checkpoint {checkpoint}");
        Assert.True(road.Items.HasLdtkGunCapability);
        Assert.True(road.Player.IsGameStarted);
        var guard = road.Enemy<EnemyController>(Cell(Level02X, 32, 12), includeInactive: true);
        Assert.False(guard.SceneObject.ActiveInHierarchy, "the guard killed before the checkpoint stays dead");
        road.AssertNoProblems();
    }

    [Fact]
    public void DyingInTheKeepersHallRestartsAtTheGateWithItsKillsKeptAndTheAttackStartsAgain()
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GateCheckpoint);
        road.Host.Step(5);
        // Cell (10, 15) is world point (246.5, -15.5), the place where the keeper's dialogue
        // starts.
        road.PutPlayerAt(Cell(Level06X, 10, 15));
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 120), "the keeper's dialogue opens");
        road.CloseDialogue();

        // From the attack on, a kill outlives the restart: shoot the north minion from behind along its route.
        var minion = road.Enemy<EnemyController>(Cell(Level06X, 12, 3));
        // The minion has to be strictly between x 251.5 and 256.5. Relational patterns accept only
        // constants, which is why Level06X has to stay a const.
        Assert.True(road.Host.StepUntil(() => minion.WorldPosition2D.X is > Level06X + 15.5f and < Level06X + 20.5f, 60 * 8),
            "the minion walks into the dark stretch west of its lamp");
        // The player is placed four units west at the minion's own height, and PutPlayerAt runs
        // three frames. FireAt therefore gets a function, to follow the minion as it walks on.
        road.PutPlayerAt(new Vector2(minion.WorldPosition2D.X - 4f, minion.WorldPosition2D.Y));
        road.FireAt(() => minion.WorldPosition2D);
        Assert.True(minion.IsDead);

        var player = road.Player;
        var shown = road.Count(GameEvent.GameOverPresentationShown);
        // The hits are applied directly, one per frame, so the death does not depend on an enemy
        // finding the player.
        while (player.CurrentHealth > 0)
        {
            player.TakeEnemyHit(Vector2.UnitX);
            road.Host.Step();
        }
        Assert.True(road.Host.StepUntil(() => shown() > 0, 120), "the fail screen shows");
        road.Tap();
        Assert.True(road.Host.StepUntil(() => SceneObject.FindFirst<Player>() is { } p && p != player, 300), "the scene reloads");
        road.Host.StepSeconds(1f);

        // The counter is new after the reload, so the 1 checked below is the second attack alone;
        // the first one is not in it.
        var attack = road.Count(GameEvent.BossAttackStarted);
        road.PutPlayerAt(Cell(Level06X, 10, 15));
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 120), "the keeper's dialogue plays again");
        road.CloseDialogue();
        Assert.Equal(1, attack());
        Assert.True(SceneObject.FindFirst<BossEnemyController>()!.IsAttackModeActive);
        var sameMinion = road.Enemy<EnemyController>(Cell(Level06X, 12, 3), includeInactive: true);
        Assert.False(sameMinion.SceneObject.ActiveInHierarchy, "the minion killed in the fight stays dead");
        road.AssertNoProblems();
    }

    [Fact]
    public void ConfirmOnTheTitleStartsANewGameWhoseOpeningStartsTheRun()
    {
        using var road = Road.StartAt(GameScenes.MainTitlePath);
        road.Host.StepSeconds(1f);
        // The listener is added on the title and has to outlast the scene change, because the
        // event comes only when the main scene's opening closes.
        var started = road.Count(GameEvent.GameStarted);

        road.Press(Key.Space);
        Assert.True(road.Host.StepUntil(() => SceneManager.ActiveScene.Path == GameScenes.MainScenePath, 300), "the run's scene loads");
        road.PlayTheOpening();

        Assert.Equal(1, started());
        Assert.True(road.Player.IsGameStarted);
        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
        road.AssertNoProblems();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheKeepersFightEndsOnTheSuccessScreenAndATapOrAnExitHoldReturnsToTheTitleWithTheProgressReset(bool holdExit)
    {
        using var road = Road.Start();
        road.TeleportToCheckpoint(GateCheckpoint);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
        // The minions and the keeper shoot back; the debug cheat keeps the player standing through the fight.
        road.Press(Key.L);
        Assert.True(road.Player.IsInvincible);
        // The counters are set up before the player reaches the keeper, so nothing that happens
        // during the approach is missed.
        var attack = road.Count(GameEvent.BossAttackStarted);
        var bossHits = road.Count(GameEvent.BossHit);
        var finalHit = road.Count(GameEvent.BossFinalHit);
        var shown = road.Count(GameEvent.LevelCompletedPresentationShown);

        road.PutPlayerAt(Cell(Level06X, 10, 15));
        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 120), "the keeper's dialogue opens at the gate");
        road.CloseDialogue();
        Assert.Equal(1, attack());
        // Recording starts once the keeper's first dialogue has closed, so its events stay out and
        // the final hit is expected as the first entry.
        var ending = road.Record(GameEvent.BossFinalHit, GameEvent.DialogueStarted, GameEvent.DialogueEnded,
            GameEvent.BossVictory, GameEvent.LevelCompleted);

        var boss = SceneObject.FindFirst<BossEnemyController>()!;
        // The keeper cannot be hit while it runs between hide points: wait for it to stop, step up and fire.
        for (var attempt = 0; attempt < 8 && bossHits() < 3; attempt++)
        {
            road.Host.StepSeconds(0.8f);
            Assert.True(road.Host.StepUntil(() => boss.CurrentBossState != BossEnemyController.BossLogicState.MovingToHidePoint, 60 * 5),
                $"the keeper stops after {bossHits()} hits");
            // The firing spot is worked out only now that the keeper has stopped, as it depends on
            // the hide point it chose.
            road.PutPlayerAt(FiringSpotFacing(boss.WorldPosition2D));
            road.FireAt(() => boss.WorldPosition2D);
        }
        Assert.Equal(3, bossHits());
        Assert.Equal(1, finalHit());
        Assert.True(boss.IsDead);

        Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 120), "the victory dialogue opens");
        // Victory must wait for the dialogue to close. Without this check, an event raised too
        // early would be noticed only through the order compared below.
        Assert.DoesNotContain(GameEvent.BossVictory, ending);
        road.CloseDialogue();
        // The whole list is compared, so a repeated event fails as surely as a wrong order.
        Assert.Equal([GameEvent.BossFinalHit, GameEvent.DialogueStarted, GameEvent.DialogueEnded, GameEvent.BossVictory,
            GameEvent.LevelCompleted], ending);
        // Winning removes both the file and the session. Leaving by a held exit in the middle of a
        // run, by contrast, keeps the file.
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.False(CheckpointSession.HasCheckpoint);

        Assert.True(road.Host.StepUntil(() => shown() > 0, 120), "the success screen shows");
        var stats = RunStatsManager.Instance!;
        Assert.True(stats.HasSucceeded);
        var prompt = SceneObject.FindFirst<SampleSceneCanvasController>()!.BuildSuccessStatsPromptMessage();
        Assert.Contains(stats.FormattedElapsedTime, prompt);
        Assert.Contains(stats.KillPercentText, prompt);
        // The test shoots only at the keeper, so the one kill is the keeper itself.
        Assert.Equal(1, stats.KilledEnemyCount);
        var screens = SceneObject.FindFirst<SampleSceneCanvasController>()!;
        Assert.True(screens.successPreview!.ActiveInHierarchy, "the success picture shows");
        Assert.Equal(prompt, screens.successRestartPromptText!.Text);
        Assert.Equal(0f, Time.TimeScale);
        // With the time scale at zero, a further second of frames must leave the shown time
        // unchanged, or the result would keep growing on the success screen.
        var clearTime = stats.FormattedElapsedTime;
        road.Host.StepSeconds(1f);
        Assert.Equal(clearTime, stats.FormattedElapsedTime);

        if (holdExit)
        {
            // A short press does not restart a cleared run; the hold leaves.
            road.Press(Key.Escape);
            road.Host.Step(5);
            Assert.Equal(GameScenes.MainScenePath, SceneManager.ActiveScene.Path);
            // A transition object that does not exist counts as not leaving, so the null case
            // passes.
            Assert.False(ScreenReloadTransition.Instance?.IsLeavingScene ?? false, "no reload starts");
            road.Input.SetKey(Key.Escape, true);
            road.Host.StepSeconds(1.3f);
            road.Input.SetKey(Key.Escape, false);
        }
        else
        {
            road.Tap();
        }
        Assert.True(road.Host.StepUntil(() => SceneManager.ActiveScene.Path == GameScenes.MainTitlePath, 300), "back at the title");
        // The title gets ten frames to settle before the session, the kill list and the statistics
        // are checked for their reset.
        road.Host.Step(10);
        Assert.False(CheckpointSession.HasCheckpoint);
        Assert.Empty(CheckpointSession.GlobalKilledEnemyIds);
        Assert.False(RunStatsManager.Instance!.HasSucceeded);
        road.AssertNoProblems();
    }

    /// <summary>
    /// Where the keeper can be shot from at a hide point: five cells toward the hall's middle, through the low wall
    /// that faces it (the middle point is shot from the east).
    /// </summary>
    private static Vector2 FiringSpotFacing(Vector2 boss)
    {
        // Undoes Cell: y -8.5 gives row 8, and x 246.5 gives column 10.
        var cy = -boss.Y - 0.5f;
        var cx = boss.X - Level06X - 0.5f;
        // Rows count downwards. Above row 12 the spot is five rows further down, below row 18 five
        // rows further up, and from 12 to 18 it is four columns to the east. A keeper at (10, 8)
        // is shot from (10, 13), and one at (10, 15) from (14, 15).
        var spot = cy < 12f ? new Vector2(cx, cy + 5f) : cy > 18f ? new Vector2(cx, cy - 5f) : new Vector2(cx + 4f, cy);
        // The keeper need not stand exactly on a cell centre, so the spot is rounded to whole
        // cells and the player always lands on a centre.
        return Cell(Level06X, (int)MathF.Round(spot.X), (int)MathF.Round(spot.Y));
    }

    /// <summary>The cell's centre in world units, in a level whose left edge is at <paramref name="levelX"/>.</summary>
    internal static Vector2 Cell(float levelX, int cx, int cy) => new(levelX + cx + 0.5f, -(cy + 0.5f));

    /// <summary>The main scene with the opening played, driven by a scripted keyboard and mouse.</summary>
    internal sealed class Road : IDisposable
    {
        private readonly LogCapture _log;
        /// <summary>
        /// Keeps each event together with its delegate, because Dispose needs both to take the
        /// listener off the static bus.
        /// </summary>
        private readonly List<(GameEvent Event, GameEventHandler Handler)> _listeners = new();

        /// <summary>
        /// The capture begins before any scene starts, so warnings logged while a scene is built
        /// are seen by AssertNoProblems. The random seed is set here too, which keeps the game's
        /// draws the same from run to run.
        /// </summary>
        private Road()
        {
            Host = new TestHost();
            GameRandom.Seed(48);
            _log = Log.Capture();
            Input = new ScriptedInputBackend();
            InputSystem.Backend = Input;
            Input.AddKeyboard();
            Mouse = Input.AddMouse();
        }

        public TestHost Host { get; }

        public ScriptedInputBackend Input { get; }

        public Mouse Mouse { get; }

        /// <summary>
        /// Looked up on each use and never stored, because a scene reload replaces the player. A
        /// test that wants to notice the reload keeps the old object in a local.
        /// </summary>
        public Player Player => SceneObject.FindFirst<Player>() ?? throw new InvalidOperationException("no player");

        public PlayerEnemyRayController Items =>
            SceneObject.FindFirst<PlayerEnemyRayController>() ?? throw new InvalidOperationException("no item controller");

        public static Road Start()
        {
            var road = StartAt(GameScenes.MainScenePath);
            road.PlayTheOpening();
            return road;
        }

        /// <summary>
        /// Registration has to come before Host.Start, which finds the scene by its path. The
        /// opening is left unplayed, for tests that begin on the title or study the opening itself.
        /// </summary>
        public static Road StartAt(string scene)
        {
            var road = new Road();
            GameScenes.RegisterAll();
            GameStartup.RegisterAll();
            road.Host.Start(scene);
            return road;
        }

        public void PlayTheOpening()
        {
            var road = this;
            Assert.True(road.Host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180), "the opening dialogue plays");
            road.CloseDialogue();
        }

        /// <summary>
        /// The returned function reads the same captured variable that the handler raises, so it
        /// gives the current count whenever it is called. Events dispatched before this call are
        /// not included.
        /// </summary>
        public Func<int> Count(GameEvent gameEvent)
        {
            var count = 0;
            GameEventHandler handler = _ => count++;
            GameEventBus<GameEvent>.Listen(gameEvent, handler);
            _listeners.Add((gameEvent, handler));
            return () => count;
        }

        /// <summary>The order in which the given events are dispatched from now on.</summary>
        public List<GameEvent> Record(params GameEvent[] events)
        {
            // All handlers append to this one list, which is returned live: the caller holds it
            // while it fills.
            var order = new List<GameEvent>();
            foreach (var gameEvent in events)
            {
                GameEventHandler handler = _ => order.Add(gameEvent);
                GameEventBus<GameEvent>.Listen(gameEvent, handler);
                _listeners.Add((gameEvent, handler));
            }
            return order;
        }

        public void CloseDialogue()
        {
            // One press may only advance the text, so up to twelve are made, 0.6 seconds apart,
            // until the dialogue closes. If none is open, the method just steps two frames and
            // checks.
            for (var press = 0; press < 12 && DialoguePanelController.IsDialogueOpen; press++)
            {
                Press(Key.Space);
                Host.StepSeconds(0.6f);
            }
            Host.Step(2);
            Assert.False(DialoguePanelController.IsDialogueOpen);
        }

        public void Press(Key key)
        {
            // The key is down for exactly one frame. No frame follows the release here, so the
            // caller must step before pressing the same key again, or the two presses can merge
            // into one.
            Input.SetKey(key, true);
            Host.Step();
            Input.SetKey(key, false);
        }

        public void Tap()
        {
            // Works like Press with the left mouse button, wherever the pointer is; the screens
            // that use it take a tap anywhere.
            Input.SetButton(Mouse.LeftButton, true);
            Host.Step();
            Input.SetButton(Mouse.LeftButton, false);
        }

        /// <summary>The debug teleport: one step along the checkpoint chain from the checkpoint before the target.</summary>
        public void TeleportToCheckpoint(int index)
        {
            CheckpointSession.CollectSceneCheckpoints();
            // The start is the checkpoint before the target: 3 starts from 2 and moves +1. Index 0
            // has none before it, so it starts from 1 and moves -1. The chain must therefore hold
            // at least two checkpoints.
            var from = index > 0 ? index - 1 : 1;
            // The relative teleport counts from the current checkpoint, so the neighbour is marked
            // as reached first. This also changes the session, so it is more than a move of the
            // player.
            CheckpointSession.NotifyCheckpointReached(CheckpointSession.SceneCheckpoints[from]);
            Assert.True(CheckpointSession.TryTeleportToRelativeCheckpoint(index - from), $"teleport to checkpoint {index}");
            Host.Step(3);
        }

        /// <summary>Kills the crawl space's guard in the dark from the south lane, then takes the next checkpoint.</summary>
        public void KillTheCrawlSpaceGuardAndReachTheExitCheckpoint()
        {
            // The order matters: the gun comes with this checkpoint, the kill follows, and only
            // then is the exit checkpoint taken, so that it includes the kill.
            TeleportToCheckpoint(GunCheckpoint);
            var guard = Enemy<EnemyController>(Cell(Level02X, 32, 12));
            PutPlayerAt(Cell(Level02X, 34, 17));
            Host.StepSeconds(0.9f);
            FireAt(guard.WorldPosition2D);
            Assert.True(guard.IsDead);
            TeleportToCheckpoint(CrawlSpaceExitCheckpoint);
            Host.Step(5);
        }

        /// <summary>Moves the player and lets the chunk manager follow.</summary>
        public void PutPlayerAt(Vector2 world)
        {
            LdtkPlayerStart.TeleportPlayerAndCamera(new Vector3(world, 0f));
            Host.Step(3);
        }

        /// <summary>
        /// Returns the enemy of the given type nearest to the point and fails if it is more than
        /// three units away, so a wrong cell cannot silently pick another enemy. The margin allows
        /// for patrols that have already moved. The failure message lists all candidates with their
        /// state.
        /// </summary>
        public T Enemy<T>(Vector2 near, bool includeInactive = false) where T : EnemyController
        {
            var found = new List<T>();
            SceneObject.FindAll(found, includeInactive);
            var best = found
                .OrderBy(e => Vector2.Distance(e.WorldPosition2D, near)).FirstOrDefault();
            Assert.True(best != null && Vector2.Distance(best.WorldPosition2D, near) < 3f,
                $"a {typeof(T).Name} near {near}; found " + string.Join(", ", found.Select(e => $"{e.WorldPosition2D} dead {e.IsDead} active {e.SceneObject.ActiveInHierarchy}")));
            return best;
        }

        /// <summary>Points the mouse at a world point through the main camera, lets the aim line follow, and clicks.</summary>
        public void FireAt(Vector2 world) => FireAt(() => world);

        /// <summary>Follows a moving target with the mouse for a few frames, then clicks.</summary>
        public void FireAt(Func<Vector2> target)
        {
            // Three frames of aiming come first, then one with the button down and one after its
            // release, five in all. The target is read four times, once before each of the first
            // four frames.
            for (var frame = 0; frame < 3; frame++)
            {
                AimAt(target());
                Host.Step();
            }
            // The target and the camera may have moved in the last step, so the aim is corrected
            // once more in the same frame as the click.
            AimAt(target());
            Input.SetButton(Mouse.LeftButton, true);
            Host.Step();
            Input.SetButton(Mouse.LeftButton, false);
            Host.Step();
        }

        public void AimAt(Vector2 world)
        {
            var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
            var screen = camera.WorldToScreenPoint(new Vector3(world, 0f));
            // MoveMouse takes a movement and not a position, so the pending position is
            // subtracted: from (100, 50) to (130, 40) it is (30, -10). Using the pending value
            // takes in a move that was queued but not yet processed.
            Input.MoveMouse(new Vector2(screen.X, screen.Y) - Mouse.Position.PendingValue);
        }

        public void AssertNoProblems()
        {
            // Without a phone the haptics bridge fails once by design and says so.
            var problems = _log.Entries
                .Where(e => e.Level != LogLevel.Info && !e.Message.StartsWith("Haptics platform call failed", StringComparison.Ordinal))
                .Select(e => e.Message).ToList();
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }

        public void Dispose()
        {
            // The listeners come off first, so nothing raised while the host shuts down reaches a
            // finished test's counters.
            foreach (var (gameEvent, handler) in _listeners)
            {
                GameEventBus<GameEvent>.Remove(gameEvent, handler);
            }
            _log.Dispose();
            Host.Dispose();
        }
    }
}
