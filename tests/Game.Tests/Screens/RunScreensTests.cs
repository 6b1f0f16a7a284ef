/*
 * Drives the fail and success screens, the tutorial prompts and the side borders of the main scene
 * through events and checks what the canvas shows. A typical test creates a FlowFixture, loads the
 * scene with LoadMainWithScreens, dispatches a GameEvent and steps the host by a fixed time before
 * it looks at the screen objects. The timing checks rest on a delay of 1.2 s, in game time for the
 * fail screen and in real time for the success screen. The event bus, language, time scale,
 * checkpoint session and tutorial phase are static, so the class runs in the shared non-parallel
 * collection.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.UI;
using Zelk48.SampleScene;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.Screens;

[Collection("Engine statics")]
public sealed class RunScreensTests
{
    /// <summary>
    /// Seconds per step in most tests, so step counts read as hundredths: 118 steps are 1.18 s,
    /// just short of the 1.2 s delay, and 3 more make 1.21 s.
    /// </summary>
    private const float Delta = 0.01f;

    [Fact]
    public void TheFailScreenStandsAfterTheDeathDelayInGameTimeAndAnnouncesItselfOnce()
    {
        using var fixture = new FlowFixture();
        var screens = LoadMainWithScreens(fixture);
        // The counter sees only events sent after it subscribes, so it is set up before the death
        // is dispatched.
        var shown = CountEvents(GameEvent.GameOverPresentationShown);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);

        fixture.Host.Step(118, Delta);
        Assert.False(screens.failPreview!.ActiveSelf);
        Assert.Equal(0, shown());
        // Game time counts: a paused game holds the screen back.
        Time.TimeScale = 0f;
        // These 50 steps would add 0.5 s and pass the delay if they counted. At time scale 0 the
        // game clock stays at 1.18 s.
        fixture.Host.Step(50, Delta);
        Assert.False(screens.failPreview.ActiveSelf);
        Time.TimeScale = 1f;
        fixture.Host.Step(3, Delta);

        Assert.True(screens.failPreview.ActiveSelf);
        Assert.True(screens.deathRestartPromptRoot!.ActiveSelf);
        Assert.Equal(1, shown());
        Assert.Contains("Restart from checkpoint", screens.deathRestartPromptText!.Text);
        AssertBarFitsItsText(screens, screens.deathRestartPromptText, screens.deathRestartPromptBackdrop!);
        Assert.False(screens.successPreview!.ActiveSelf);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    // Four frames a second, as a software-drawn window can fall to: the wait still takes 1.2 s of the clock.
    [InlineData(0.25f)]
    public void TheFailScreenStandsTheDeathDelayAfterDeathAtAnyFrameRate(float frame)
    {
        using var fixture = new FlowFixture();
        LoadMainWithScreens(fixture);
        var shown = CountEvents(GameEvent.GameOverPresentationShown);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);

        var frames = 0;
        // The limit of 600 frames ends the loop if the screen never comes. Even at 1/60 s that is
        // 10 s, far above the range checked below, so the test then fails instead of hanging.
        while (shown() == 0 && frames < 600)
        {
            fixture.Host.Step(1, frame);
            frames++;
        }

        // The screen may come up to one frame late but not early; 0.001 absorbs rounding. With
        // 0.25 s frames, the fifth frame gives 1.25 s, inside 1.199 to 1.451.
        Assert.InRange(frames * frame, 1.2f - 0.001f, 1.2f + frame + 0.001f);
    }

    [Fact]
    public void ATutorialPromptStillUpIsHiddenWhenTheFailScreenStands()
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        var screens = LoadMainWithScreens(fixture, withPanel: true);
        var label = DialoguePanelController.Instance!.dialogueText!;
        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialBasicMovement);
        // 0.3 s is enough for the prompt to pass its own delay and appear, which the next
        // assertion confirms before the death is sent.
        fixture.Host.Step(30, Delta);
        Assert.Contains("Move", label.Text);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Host.Step(125, Delta);

        Assert.True(screens.failPreview!.ActiveSelf);
        // Passes if the label is hidden or if its text no longer holds the prompt; leftover text
        // on a hidden label is allowed.
        Assert.False(label.SceneObject.ActiveInHierarchy && label.Text.Contains("Move", StringComparison.Ordinal));
    }

    [Fact]
    public void AClearedLevelStopsTimeDeletesTheSaveResetsTheSessionAndShowsTheSuccessScreenAfterRealTime()
    {
        using var fixture = new FlowFixture();
        var screens = LoadMainWithScreens(fixture);
        CheckpointSession.ActivateCheckpoint(new Vector3(1f, 1f, 0f), "cp-end", fixture.MainIndex, "", true, true);
        // Proves that the checkpoint wrote a save, so the file's absence after the clear means it
        // was deleted.
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
        var shown = CountEvents(GameEvent.LevelCompletedPresentationShown);

        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        // No step lies between the dispatch and these checks, so the time stop, the deletion and
        // the session reset must happen inside the dispatch itself.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.False(CheckpointSession.HasCheckpoint);
        // Game time is stopped, so only a wait on real time can end here: still hidden at 1.18 s,
        // shown at 1.21 s.
        fixture.Host.Step(118, Delta);
        Assert.False(screens.successPreview!.ActiveSelf);
        fixture.Host.Step(3, Delta);

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(screens.successPreview.ActiveSelf);
        Assert.Equal(1, shown());
        Assert.Equal(screens.BuildSuccessStatsPromptMessage(), screens.successRestartPromptText!.Text);
        AssertBarFitsItsText(screens, screens.successRestartPromptText, screens.successRestartPromptBackdrop!);

        // The return-to-title bar is not a field of the controller used here; it is looked up by
        // object name and must share the first bar's parent.
        var second = SceneObject.Find(SampleSceneCanvasController.SuccessReturnToTitlePromptObjectName);
        Assert.NotNull(second);
        Assert.Same(screens.successRestartPromptRoot!.Transform.Parent, second.Transform.Parent);
        var label = second.GetComponentInChildren<TextLabel>()!;
        Assert.StartsWith("Hold ", label.Text);
        Assert.EndsWith(" to return to title", label.Text);
        // The clone keeps the bar's look and sits below the first bar with the gap between them.
        Assert.Equal(screens.successRestartPromptText.FontSize, label.FontSize);
        Assert.Equal(Color.Black, second.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Color);
        // Corner 0 gives the lower edge and corner 1 the upper edge. World distances are divided
        // by the canvas scale factor because the configured gap is in canvas units.
        var firstBottom = Corners(screens.successRestartPromptBackdrop!)[0].Y;
        var secondTop = Corners(second.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!)[1].Y;
        var scale = screens.GetComponent<Canvas>()!.ScaleFactor;
        Assert.Equal(screens.successReturnToTitlePromptVerticalGap, (firstBottom - secondTop) / scale, 2);
        // Left edge plus right edge is twice the centre, so equal sums mean both backdrops are
        // centred on the same X even if their widths differ.
        Assert.Equal(Corners(screens.successRestartPromptBackdrop!)[0].X + Corners(screens.successRestartPromptBackdrop!)[2].X,
            Corners(second.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!)[0].X
            + Corners(second.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!)[2].X, 2);
    }

    [Fact]
    public void TheNextRunStartsWithBothScreensHiddenAndTheTutorialPhaseCleared()
    {
        using var fixture = new FlowFixture();
        var screens = LoadMainWithScreens(fixture);
        // Sending both endings, each followed by 1.3 s, leaves both screens up at once, so the
        // reset has something to hide on each side. The second wait runs with game time stopped.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Host.Step(130, Delta);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        fixture.Host.Step(130, Delta);
        Assert.True(screens.failPreview!.ActiveSelf && screens.successPreview!.ActiveSelf);
        PlayerTutorialGate.BeginCollectSensorBombTutorial();

        // The checks follow without a step, so hiding the screens and clearing the phase must be
        // done by the time the dispatch returns.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);

        Assert.False(screens.failPreview.ActiveSelf);
        Assert.False(screens.deathRestartPromptRoot!.ActiveSelf);
        Assert.False(screens.successPreview!.ActiveSelf);
        Assert.False(screens.successRestartPromptRoot!.ActiveSelf);
        // The return-to-title bar is searched under the controller's parent; a missing parent or a
        // missing bar counts as hidden.
        Assert.False(SceneObject.FindFirst<SampleSceneCanvasController>()!.Transform.Parent?.Find(SampleSceneCanvasController.SuccessReturnToTitlePromptObjectName)?.SceneObject.ActiveSelf ?? false);
        Assert.Equal(PlayerTutorialGate.Phase.None, PlayerTutorialGate.CurrentPhase);
    }

    [Theory]
    [InlineData(GameLanguage.English, "Clear time: 00:00.00    Kill rate: 0%")]
    [InlineData(GameLanguage.Chinese, "通关时间：00:00.00    击杀率：0%")]
    public void TheStatsLineIsTheTablesFallbackWithoutAStatisticsHostAndTheHostsLineWithOne(GameLanguage language, string fallback)
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(language, persist: false);
        var screens = LoadMainWithScreens(fixture);
        // Read before EnsureHost, because the fallback line is used only while there is no
        // statistics host.
        Assert.Equal(fallback, screens.BuildSuccessStatsPromptMessage());

        // The host has to exist before GameStarted is sent, or it could not time the run from its
        // start.
        RunStatsManager.EnsureHost();
        var stats = RunStatsManager.Instance!;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        // 150 steps of 0.01 s make a run of 1.5 s, hence the expected 00:01.5. The 130 steps after
        // the clear must not be added to it.
        fixture.Host.Step(150, Delta);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        fixture.Host.Step(130, Delta);

        Assert.True(stats.HasSucceeded);
        Assert.Equal(stats.BuildSummaryLine(null, null), screens.successRestartPromptText!.Text);
        // Only the tenths are compared, so the hundredths may vary with rounding.
        Assert.StartsWith(language == GameLanguage.English ? "Clear time: 00:01.5" : "通关时间：00:01.5", screens.successRestartPromptText.Text);
        // The other language's case expects the fallback line first, which needs no statistics
        // host to be present.
        EngineObject.Destroy(stats.SceneObject);
    }

    [Fact]
    public void ADeviceChangeFormatsTheStandingFailBarForTheNewDevice()
    {
        using var fixture = new FlowFixture();
        var screens = LoadMainWithScreens(fixture);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Host.Step(125, Delta);
        Assert.Contains("keyboard_escape", screens.deathRestartPromptText!.Text);

        var pad = new Zelka.Engine.Input.Gamepad { InterfaceName = "XInput" };
        // Reporting a control of the pad is what changes the device. ButtonSouth is used but the
        // text must show xbox_button_y, so the prompt follows the kind of device and not the
        // button pressed.
        GameplayInputPromptDeviceTracker.NotifyControlUsed(pad.ButtonSouth, null);

        Assert.Contains("xbox_button_y", screens.deathRestartPromptText.Text);
        // The new text can have another width, so the bar must be fitted again in the same call,
        // without a step.
        AssertBarFitsItsText(screens, screens.deathRestartPromptText, screens.deathRestartPromptBackdrop!);
    }

    [Fact]
    public void TheSensorBombTutorialEndsOnlyInItsOwnPhaseAndSetsTheCollectedFlag()
    {
        using var fixture = new FlowFixture();
        LoadMainWithScreens(fixture);

        // Sent while no tutorial phase is active, so the flag must stay unset.
        GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombCollected);
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected));

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombCollect);
        Assert.Equal(PlayerTutorialGate.Phase.CollectSensorBomb, PlayerTutorialGate.CurrentPhase);
        // Deploying is the ending event of the use phase, so it must leave the collect phase as it
        // is.
        GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombDeployed);
        Assert.Equal(PlayerTutorialGate.Phase.CollectSensorBomb, PlayerTutorialGate.CurrentPhase);
        GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombCollected);
        Assert.True(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected));
        Assert.Equal(PlayerTutorialGate.Phase.None, PlayerTutorialGate.CurrentPhase);

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombUse);
        Assert.Equal(PlayerTutorialGate.Phase.UseSensorBomb, PlayerTutorialGate.CurrentPhase);
        GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombDeployed);
        Assert.Equal(PlayerTutorialGate.Phase.None, PlayerTutorialGate.CurrentPhase);

        // This flag needs no phase: the phase is None here and the event alone sets it.
        GameEventBus<GameEvent>.Dispatch(GameEvent.ShadowCrawlerWounded);
        Assert.True(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.ShadowCrawlerWounded));
    }

    [Fact]
    public void ATutorialEventStartsTheRunAndTheGunUnlockMarksTheTutorialGun()
    {
        using var fixture = new FlowFixture();
        LoadMainWithScreens(fixture);
        Assert.False(TutorialGunChaseSessionState.IsUnlocked);

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialGunUnlock);
        fixture.Host.Step(30, Delta);

        // The test sends only the tutorial event, so the one GameStarted counted by the fixture
        // was raised in answer to it.
        Assert.Equal(1, fixture.GameStartedCount);
        Assert.True(TutorialGunChaseSessionState.IsUnlocked);
    }

    [Fact]
    public void ASecondTutorialEventWithinThePromptDelayCancelsTheFirstPromptSoOnlyTheLastComesUp()
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        LoadMainWithScreens(fixture, withPanel: true);
        var label = DialoguePanelController.Instance!.dialogueText!;

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialBasicMovement);
        fixture.Host.Step(10, Delta);
        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombUse);
        // The first prompt would now be 0.25 s old and the second is 0.15 s old. The second comes
        // up by the age of 0.25 s below, so a first prompt that had not been cancelled would
        // already show here.
        fixture.Host.Step(15, Delta);
        Assert.DoesNotContain("Move", label.Text);
        Assert.DoesNotContain("throw", label.Text);
        fixture.Host.Step(10, Delta);

        Assert.Contains("throw", label.Text);
        Assert.DoesNotContain("Move", label.Text);
    }

    [Theory]
    [InlineData(GameEvent.TutorialGunDismiss)]
    [InlineData(GameEvent.CrawlerEnemyDied)]
    public void TheGunPromptIsPreventedBeforeItAppearsAndHiddenAfterOnlyWhileTheGunTutorialListens(GameEvent dismiss)
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(GameLanguage.English, persist: false);
        LoadMainWithScreens(fixture, withPanel: true);
        var label = DialoguePanelController.Instance!.dialogueText!;

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialGunUnlock);
        // After 0.05 s the prompt is still waiting, so the dismissal has to cancel it; the 0.4 s
        // that follow would be enough for it to appear.
        fixture.Host.Step(5, Delta);
        GameEventBus<GameEvent>.Dispatch(dismiss);
        fixture.Host.Step(40, Delta);
        Assert.DoesNotContain("Fire", label.Text);

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialGunUnlock);
        fixture.Host.Step(40, Delta);
        Assert.Contains("Fire", label.Text);
        // This time the prompt is already up, and it must be gone when the dispatch returns,
        // without a step.
        GameEventBus<GameEvent>.Dispatch(dismiss);
        Assert.DoesNotContain("Fire", label.Text);

        // Not listening any more: a movement prompt survives a later dismiss event.
        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialBasicMovement);
        fixture.Host.Step(40, Delta);
        GameEventBus<GameEvent>.Dispatch(dismiss);
        Assert.Contains("Move", label.Text);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than the method.
    /// </summary>
    public enum Screen
    {
        None,
        Fail,
        Success,
    }

    /// <summary>
    /// For None the borders are hidden and their colour is not compared, so its three zeros play no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(Screen.None, false, 0f, 0f, 0f)]
    [InlineData(Screen.Fail, true, 1f, 108f / 255f, 123f / 255f)]
    [InlineData(Screen.Success, true, 232f / 255f, 232f / 255f, 232f / 255f)]
    public void WithoutAPaletteTheSideBordersArePinkOnTheFailScreenAndLightGreyOnTheSuccessScreen(
        Screen screen, bool visible, float r, float g, float b)
    {
        using var fixture = new FlowFixture();
        var screens = LoadMainWithScreens(fixture);
        if (screen == Screen.Fail)
        {
            // The preview is switched on directly, so neither an event nor the 1.2 s delay is
            // involved; the single step below lets the borders react.
            screens.failPreview!.SetActive(true);
        }
        if (screen == Screen.Success)
        {
            screens.successPreview!.SetActive(true);
        }
        fixture.Host.Step();

        foreach (var name in new[] { CanvasSideBorderController.BorderLeftObjectName, CanvasSideBorderController.BorderRightObjectName })
        {
            // The lookup must include inactive objects, since the borders are switched off when no
            // screen is up.
            var border = UiSceneLookup.FindComponentIncludingInactive<Image>(name)!;
            Assert.Equal(visible, border.SceneObject.ActiveSelf);
            if (visible)
            {
                Assert.Equal(new Color(r, g, b, 1f), border.Color);
            }
        }
    }

    /// <summary>
    /// Loads the main scene with the run screens under a camera and returns the controller found
    /// afterwards. Tests that read DialoguePanelController.Instance pass withPanel: true, because
    /// the dialogue panel is added only then.
    /// </summary>
    private static SampleSceneCanvasController LoadMainWithScreens(FlowFixture fixture, bool withPanel = false)
    {
        fixture.LoadMainWithFlow(() =>
        {
            var camera = new SceneObject("Main Camera");
            RunScreensSetup.AddTo(camera.Transform, 9f);
            if (withPanel)
            {
                DialoguePanelSetup.AddTo(null);
            }
        });
        return SceneObject.FindFirst<SampleSceneCanvasController>()!;
    }

    /// <summary>
    /// Returns a function instead of a number: the listener and the returned function share the
    /// same captured count, so each call gives the total up to that moment.
    /// </summary>
    private static Func<int> CountEvents(GameEvent value)
    {
        var count = 0;
        GameEventBus<GameEvent>.Listen(value, _ => count++);
        return () => count;
    }

    /// <summary>
    /// The label must have exactly the size its text needs within the maximum width, and the
    /// backdrop that size plus the padding. Success bars are checked against the death prompt's
    /// width and padding too, so both kinds must be laid out with the same values.
    /// </summary>
    private static void AssertBarFitsItsText(SampleSceneCanvasController screens, TextLabel label, RectTransform backdrop)
    {
        var preferred = label.GetPreferredSize(label.Text, screens.deathRestartPromptMaxTextWidth);
        Assert.Equal(preferred, label.RectTransform.Size);
        Assert.Equal(preferred + screens.deathRestartPromptTextPadding, backdrop.Size);
    }

    /// <summary>
    /// Callers rely on the order of the array: 0 is bottom left, 1 top left and 2 top right, in
    /// world space.
    /// </summary>
    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }
}
