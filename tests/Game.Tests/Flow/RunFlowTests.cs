/*
 * Drives the run from start to end on a headless host: starting it, leaving or reloading it,
 * finishing it, and moving between the title and the main scene. Most tests load the main scene
 * through the FlowFixture, set scripted input or dispatch game events, step frames, and then look
 * at which scenes were loaded. Scripted input stays as set until the test changes it, so a pressed
 * control counts as pressed in each further frame. Events act when dispatched, while input is
 * noticed only in a step. Session, statistics and time scale are static, so the tests share a
 * collection.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class RunFlowTests
{
    /// <summary>
    /// Step length in seconds for the hold tests. At this length the exit hold completes on frame
    /// 120, which is 1.2 seconds.
    /// </summary>
    private const float Delta = 0.01f;

    public enum ExitOutcome
    {
        Nothing,
        ReloadMain,
        Title,
    }

    /// <summary>
    /// 119 frames is the longest hold that still counts as a short press. Completing the level does
    /// not block the reload by itself. Only the shown success screen does.
    /// </summary>
    [Theory]
    [InlineData(10, false, false, ExitOutcome.ReloadMain)]
    [InlineData(119, false, false, ExitOutcome.ReloadMain)]
    [InlineData(10, true, false, ExitOutcome.ReloadMain)]
    [InlineData(10, true, true, ExitOutcome.Nothing)]
    [InlineData(60, true, true, ExitOutcome.Nothing)]
    public void ReleasingTheExitControlBeforeTheHoldTimeReloadsExceptOnTheSuccessScreen(
        int heldFrames, bool levelCompleted, bool successShown, ExitOutcome expected)
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow();
        if (levelCompleted)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        }
        if (successShown)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompletedPresentationShown);
        }

        fixture.Input.ExitHeld = true;
        fixture.Host.Step(heldFrames, Delta);
        // Nothing may load while the control is still held, because a longer hold would mean
        // something else.
        Assert.Empty(fixture.LoadedScenes);
        fixture.Input.ExitHeld = false;
        // The release is seen in the next frame, so one more step is needed.
        fixture.Host.Step(1, Delta);

        Assert.Equal(expected == ExitOutcome.ReloadMain ? [GameSceneNavigation.MainGameplaySceneAssetPath] : [], fixture.LoadedScenes);
    }

    /// <summary>
    /// A full hold leads to the title both during a run and on the success screen, where a short
    /// press does nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingTheExitControlForTheHoldTimeReturnsToTheTitleWhileStillHeld(bool onSuccessScreen)
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow();
        if (onSuccessScreen)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
            GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompletedPresentationShown);
        }
        // Gives the session a checkpoint and writes the save file, so the test can tell apart what
        // leaving resets and what it keeps.
        CheckpointSession.ActivateCheckpoint(new(1f, 2f, 0f), "cp", fixture.MainIndex, "", true, true);
        var savePath = CheckpointSaveStore.SaveFilePath;

        fixture.Input.ExitHeld = true;
        // 119 steps make 1.19 seconds, just short of the hold time. The next step reaches 1.2 and
        // loads without waiting for the release.
        fixture.Host.Step(119, Delta);
        Assert.Empty(fixture.LoadedScenes);
        fixture.Host.Step(1, Delta);

        Assert.Equal([GameSceneNavigation.MainTitleSceneAssetPath], fixture.LoadedScenes);
        // Only the progress in memory is reset. The save file stays, so the player can continue
        // from the title.
        Assert.False(CheckpointSession.HasCheckpoint);
        Assert.True(File.Exists(savePath));
        // Holding on and then letting go after the load must trigger neither a second return nor
        // the short-press reload.
        fixture.Host.Step(5, Delta);
        fixture.Input.ExitHeld = false;
        fixture.Host.Step(2, Delta);
        Assert.Single(fixture.LoadedScenes);
    }

    /// <summary>
    /// Covers the two ways a dialogue blocks the confirm press, then shows that a started run is
    /// not started again by further presses, a closing dialogue or an explicit request.
    /// </summary>
    [Fact]
    public void ConfirmStartsTheRunOnceButNotWhileADialogueIsOpenOrInTheFrameADialogueUsedThePress()
    {
        using var fixture = new FlowFixture();
        DialoguePanelController panel = null!;
        fixture.LoadMainWithFlow(() =>
        {
            panel = new SceneObject("Dialogue").AddComponent<DialoguePanelController>();
            // With this component in the scene, confirm is read from the fixture's scripted
            // controls. Without it the run controller falls back to the keyboard, as a later test
            // shows.
            new SceneObject("Player").AddComponent<PlayerGameplayInput>();
        });

        panel.SetOpenForTests(true);
        // Stays pressed to the end of the test, so each step below offers a press that only the
        // dialogue state can hold back.
        fixture.Input.ConfirmPressed = true;
        fixture.Host.Step(3);
        Assert.Equal(0, fixture.GameStartedCount);

        panel.SetOpenForTests(false);
        // The mark names the frame that the next step will run, so the press is refused there and
        // accepted one frame later.
        panel.MarkAdvanceConsumedForTests(Time.FrameCount + 1);
        fixture.Host.Step(1);
        Assert.Equal(0, fixture.GameStartedCount);

        fixture.Host.Step(1);
        Assert.Equal(1, fixture.GameStartedCount);

        fixture.Host.Step(3);
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        GameFlow.EnsureGameStartedIfNotYetDispatched();
        Assert.Equal(1, fixture.GameStartedCount);
    }

    /// <summary>
    /// Closing a dialogue is another way to start the run, and the living enemies are counted at
    /// that point.
    /// </summary>
    [Fact]
    public void TheFirstClosedDialogueStartsTheRunAndCountsTheLivingEnemies()
    {
        using var fixture = new FlowFixture();
        var flow = fixture.LoadMainWithFlow(() =>
        {
            new SceneObject("Enemy A").AddComponent<EnemyController>();
            new SceneObject("Enemy B").AddComponent<EnemyController>();
            var asleep = new SceneObject("Enemy C");
            asleep.AddComponent<EnemyController>();
            // An inactive enemy is left out, so three placed enemies give a count of two.
            asleep.SetActive(false);
        });

        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        Assert.Equal(1, fixture.GameStartedCount);
        Assert.Equal(2, flow.AliveEnemyCount);

        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyDied);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyDied);
        // One death more than there are living enemies: the count goes 2, 1, 0 and then stays at
        // 0.
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyDied);
        Assert.Equal(0, flow.AliveEnemyCount);
    }

    /// <summary>
    /// The press that starts the run would otherwise also count as a shot, so the run controller
    /// raises a flag for that one frame. The probe reads it from inside the frame, since after the
    /// step it could already be cleared.
    /// </summary>
    [Fact]
    public void APointerPressThatStartsTheRunSuppressesShotsForThatFrameOnly()
    {
        using var fixture = new FlowFixture();
        SuppressionProbe probe = null!;
        fixture.LoadMainWithFlow(() => probe = new SceneObject("Probe").AddComponent<SuppressionProbe>());

        fixture.Input.PointerPressed = true;
        fixture.Host.Step(1);
        fixture.Input.PointerPressed = false;
        fixture.Host.Step(1);

        Assert.Equal(1, fixture.GameStartedCount);
        // Only the last two entries belong to the steps above. Anything before them was recorded
        // while the scene loaded.
        Assert.Equal([true, false], probe.Seen.Skip(probe.Seen.Count - 2));
        Assert.False(GameFlow.SuppressMissionRayForLeftClickThisFrame);
    }

    /// <summary>
    /// Shows the fallback for a scene without PlayerGameplayInput, where the run controller reads
    /// the keyboard itself.
    /// </summary>
    [Fact]
    public void WithoutAGameplayInputTheSpaceKeyStartsTheRun()
    {
        using var fixture = new FlowFixture();
        var backend = new ScriptedInputBackend();
        // Replaces the input source before the scene is loaded, so its objects find the scripted
        // keyboard from their first frame.
        InputSystem.Backend = backend;
        var keyboard = backend.AddKeyboard();
        fixture.LoadMainWithFlow();

        // Frames without a key must not start the run, so the start below is due to the space key.
        fixture.Host.Step(2);
        Assert.Equal(0, fixture.GameStartedCount);
        backend.SetKey(Key.Space, true);
        fixture.Host.Step(1);

        Assert.Equal(1, fixture.GameStartedCount);
        Assert.True(keyboard[Key.Space].IsPressed);
    }

    /// <summary>
    /// After a game over a tap may be left over from play, so it counts only once the fail screen
    /// is shown. The restart key is deliberate and needs no such wait.
    /// </summary>
    [Fact]
    public void ATapReloadsOnlyOnceTheFailScreenStandsWhileTheRestartKeyReloadsAtOnce()
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow(() => new SceneObject("Player").AddComponent<PlayerGameplayInput>());
        // Starts the run first, so that the later pointer press is not taken as the press that
        // starts it.
        fixture.Input.ConfirmPressed = true;
        fixture.Host.Step(1);
        fixture.Input.ConfirmPressed = false;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);

        fixture.Input.PointerPressed = true;
        // The game is over but its screen has not been announced, so the tap is ignored.
        fixture.Host.Step(3);
        Assert.Empty(fixture.LoadedScenes);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOverPresentationShown);
        // The pointer is still pressed, so announcing the screen is all that changes before this
        // step reloads.
        fixture.Host.Step(1);
        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.LoadedScenes);

        fixture.Input.PointerPressed = false;
        fixture.LoadedScenes.Clear();
        // The reload rebuilt the scene with the same run controller and player. The key therefore
        // acts in a new run, with no game over before it.
        fixture.Input.ReloadPressed = true;
        fixture.Host.Step(1);
        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.LoadedScenes);
    }

    /// <summary>
    /// On the success screen a tap does what a full exit hold does: it returns to the title and
    /// drops the checkpoint from memory.
    /// </summary>
    [Fact]
    public void ATapOnTheSuccessScreenReturnsToTheTitleWithTheProgressReset()
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow();
        CheckpointSession.ActivateCheckpoint(new(1f, 2f, 0f), "cp", fixture.MainIndex, "", true, true);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompletedPresentationShown);

        fixture.Input.PointerPressed = true;
        fixture.Host.Step(1);

        Assert.Equal([GameSceneNavigation.MainTitleSceneAssetPath], fixture.LoadedScenes);
        Assert.False(CheckpointSession.HasCheckpoint);
    }

    /// <summary>
    /// Reloading with a checkpoint must leave a mark that tells the loaded scene to restore from
    /// it, and must not touch the file on disk.
    /// </summary>
    [Fact]
    public void AReloadFromTheCheckpointMarksTheRestoreAndKeepsTheSaveFile()
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow(() => new SceneObject("Player").AddComponent<PlayerGameplayInput>());
        CheckpointSession.ActivateCheckpoint(new(1f, 2f, 0f), "cp", fixture.MainIndex, "", true, true);
        // A stopped clock, to show that the reload sets the time scale back to 1 and is not itself
        // held up by it.
        Time.TimeScale = 0f;

        fixture.Input.ReloadPressed = true;
        fixture.Host.Step(1);

        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.LoadedScenes);
        Assert.Equal(1f, Time.TimeScale);
        // The flag is still set after the load, so objects in the new scene can act on it.
        Assert.True(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    /// <summary>
    /// A reload normally continues the run, but after a completed level there is nothing to
    /// continue, so the statistics return to zero.
    /// </summary>
    [Fact]
    public void AReloadAfterTheLevelWasCompletedStartsTheStatisticsAfresh()
    {
        using var fixture = new FlowFixture();
        // The statistics object is not part of the main scene, so it has to be created before
        // Instance is read.
        RunStatsManager.EnsureHost();
        var stats = RunStatsManager.Instance!;
        fixture.LoadMainWithFlow(() => new SceneObject("Player").AddComponent<PlayerGameplayInput>());
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        // Lets time pass in the started run, so that the zero checked at the end comes from the
        // reset.
        fixture.Host.Step(60);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        Assert.True(stats.HasSucceeded);

        fixture.Input.ReloadPressed = true;
        fixture.Host.Step(1);

        Assert.Single(fixture.LoadedScenes);
        Assert.False(stats.HasSucceeded);
        Assert.False(stats.HasStarted);
        Assert.Equal(0d, stats.ElapsedSeconds);
    }

    /// <summary>
    /// With a transition the old scene keeps running under the cover until the load. Without one
    /// there is no cover to wait for. Events sent in between must be ignored either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatTheSceneReportsWhileItIsLeftForTheTitleCountsIntoNoRun(bool withTransition)
    {
        using var fixture = new FlowFixture();
        RunStatsManager.EnsureHost();
        var stats = RunStatsManager.Instance!;
        fixture.LoadMainWithFlow(() =>
        {
            if (withTransition)
            {
                new SceneObject("Reload Transition").AddComponent<ScreenReloadTransition>();
            }
        });
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        CheckpointSession.ActivateCheckpoint(new(1f, 2f, 0f), "cp", fixture.MainIndex, "", true, true);
        // Counted in the run that is about to be left, so the zero below also shows that returning
        // to the title clears earlier kills.
        GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "before");

        // The cover slides in over a running scene: a shot can still kill under it.
        Assert.True(GameSceneNavigation.ReturnToTitle(true));
        GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "while leaving");
        // A start event during the leave must not begin a new run either.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        // Half a second is enough for the cover to close and the title to load.
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal([GameSceneNavigation.MainTitleSceneAssetPath], fixture.LoadedScenes);

        Assert.Equal(0, stats.KilledEnemyCount);
        Assert.False(stats.HasStarted);
        // Works because the checkpoint above was saved and returning to the title kept the file.
        Assert.True(GameSceneNavigation.ContinueGameFromTitle());
        fixture.Host.Step(1);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "after");
        // Only the kill after continuing counts. The ones named before and while leaving are not
        // carried over.
        Assert.Equal(1, stats.KilledEnemyCount);
        Assert.True(stats.HasStarted);
    }

    /// <summary>
    /// A refused request must be refused before anything is reset. Otherwise the running transition
    /// would load the main scene with its checkpoint already gone.
    /// </summary>
    [Fact]
    public void ANavigationRequestDuringARunningTransitionIsRefusedWithoutResettingTheProgress()
    {
        using var fixture = new FlowFixture();
        ScreenReloadTransition transition = null!;
        fixture.LoadMainWithFlow(() => transition = new SceneObject("Reload Transition").AddComponent<ScreenReloadTransition>());
        CheckpointSession.ActivateCheckpoint(new(1f, 2f, 0f), "cp", fixture.MainIndex, "", true, true);
        // Calls the transition directly, so it is already covering the screen when the two
        // requests below arrive.
        Assert.True(transition.TryBeginCoverThenLoad(fixture.MainIndex, commitCheckpointRestore: true));

        Assert.False(GameSceneNavigation.ReturnToTitle(true));
        Assert.False(GameSceneNavigation.StartNewGameFromTitle());

        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
        // The load starts once the white panel covers the screen.
        fixture.Host.StepSeconds(0.4f);
        // The load that was already under way still happens, and it is the only one.
        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.LoadedScenes);
    }

    /// <summary>
    /// Here the order is the reverse of the refusal above: the progress is reset first, and only
    /// then is the missing scene noticed and logged.
    /// </summary>
    [Fact]
    public void ASceneThatIsNotInTheBuildIsAnErrorAfterTheReset()
    {
        using var fixture = new FlowFixture(registerTitle: false);
        using var capture = Log.Capture();
        // Gives the reset something to clear, so the empty list below proves that it ran.
        CheckpointSession.NotifyEnemyKilled("e1");

        Assert.False(GameSceneNavigation.ReturnToTitle(true));

        Assert.Empty(CheckpointSession.GlobalKilledEnemyIds);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error
            && e.Message == "[GameSceneNavigation] Scene not in build settings: " + GameSceneNavigation.MainTitleSceneAssetPath);
    }

    /// <summary>
    /// Follows one save through both title choices: continuing reads it back and loads the main
    /// scene, and a new game deletes it.
    /// </summary>
    [Fact]
    public void NewGameDeletesTheSaveAndContinueLoadsTheMainSceneWithARestore()
    {
        using var fixture = new FlowFixture();
        fixture.LoadMainWithFlow();
        CheckpointSession.ActivateCheckpoint(new(3f, 4f, 0f), "cp", fixture.MainIndex, "Level_1", true, false);
        // Clears the progress held in memory, so the checkpoint found after continuing has to come
        // from the save file.
        RunSession.StartFresh();

        Assert.True(GameSceneNavigation.ContinueGameFromTitle());
        // The session is filled before the scene loads, so position and checkpoint can be checked
        // without a step. The load itself needs the step below.
        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.Equal(new System.Numerics.Vector3(3f, 4f, 0f), CheckpointSession.GetCheckpointWorldPosition());
        fixture.Host.Step(1);
        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.LoadedScenes);
        Assert.True(CheckpointSession.ConsumePendingRestoreAfterLoadFlag());

        Assert.True(GameSceneNavigation.StartNewGameFromTitle());
        // The save is deleted during the call itself, before any frame has run.
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.False(CheckpointSession.HasCheckpoint);
        // With neither a save file nor a checkpoint left, continuing returns false.
        Assert.False(GameSceneNavigation.ContinueGameFromTitle());
    }

    /// <summary>
    /// The run controller resets time scale and frame rate as it wakes, so values left by an
    /// earlier scene do not carry over.
    /// </summary>
    [Fact]
    public void WakingTheRunControllerAppliesTheDefaultRunTimeSettings()
    {
        using var fixture = new FlowFixture();
        // Both values differ from the defaults, so the checks below can only pass if the
        // controller set them.
        Time.TimeScale = 0f;
        Application.TargetFrameRate = 30;

        fixture.LoadMainWithFlow();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameRuntimeBootSettings.DefaultTargetFrameRate, Application.TargetFrameRate);
    }

    /// <summary>
    /// No scene is loaded here, so there is no run controller. The request logs a message and sends
    /// no start event.
    /// </summary>
    [Fact]
    public void StartingTheRunFromOutsideWithoutARunControllerWarns()
    {
        using var fixture = new FlowFixture();
        using var capture = Log.Capture();

        GameFlow.EnsureGameStartedIfNotYetDispatched();

        Assert.Contains(capture.Entries, e => e.Message == "[GameFlow] EnsureGameStartedIfNotYetDispatched: no GameFlow in scene.");
        Assert.Equal(0, fixture.GameStartedCount);
    }

    /// <summary>
    /// Records the suppression flag once per frame. The order makes it update after the run
    /// controller. Running earlier, it would read the flag before that frame's press was handled
    /// and the expected true would come one entry late.
    /// </summary>
    [ExecutionOrder(10)]
    private sealed class SuppressionProbe : Behaviour
    {
        public List<bool> Seen { get; } = new();

        protected internal override void Update() => Seen.Add(GameFlow.SuppressMissionRayForConfirmStartThisFrame);
    }
}
