/*
 * Drives the title screen through scripted keyboard, mouse and pad input and checks the buttons,
 * the selection, the scene loads requested and the save file. The order inside a test matters: the
 * save is prepared before BuildTitle, since the title decides at its start whether Continue
 * exists, and input comes afterwards. BuildTitle empties LoadedScenes after the first frame, so
 * that list holds just the loads caused by the later input. The version and cover-fit tests build
 * their own scenes through the fixture's host instead of relying on BuildTitle alone.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.Storage;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Screens;

/// <summary>
/// These tests replace the input backend and change the language, the checkpoint session and other
/// static state. xUnit runs classes of one collection one after another, which keeps them from
/// disturbing each other.
/// </summary>
[Collection("Engine statics")]
public sealed class TitleScreenTests
{
    private const string ContinueName = MainTitleSceneController.ContinueGameObjectName;
    private const string NewGameName = MainTitleSceneController.NewGameObjectName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContinueShowsOnlyWithAValidSaveAndTakesTheSelectionAboveNewGame(bool hasSave)
    {
        using var fixture = new TitleFixture();
        if (hasSave)
        {
            fixture.WriteValidSave();
        }
        fixture.BuildTitle();

        // Read before the branch but compared only when a save exists. Up from New Game must give
        // Continue and down from Continue must give New Game, which together fix Continue as the
        // upper button.
        var continueButton = fixture.Find<Button>(NewGameName).Navigation.SelectOnUp;
        Assert.Equal(hasSave, SceneObject.Find(ContinueName) != null);
        Assert.Equal(hasSave ? ContinueName : NewGameName, fixture.Selected?.Name);
        var newGame = fixture.Find<Button>(NewGameName);
        if (hasSave)
        {
            var continueGame = fixture.Find<Button>(ContinueName);
            Assert.Equal(NavigationMode.Explicit, newGame.Navigation.Mode);
            Assert.Same(continueGame, continueButton);
            Assert.Same(newGame, continueGame.Navigation.SelectOnDown);
        }
        else
        {
            Assert.Equal(NavigationMode.Automatic, newGame.Navigation.Mode);
            // With one button nothing lies up or down.
            fixture.Tap(Key.UpArrow);
            fixture.Tap(Key.DownArrow);
            Assert.Equal(NewGameName, fixture.Selected?.Name);
        }
    }

    /// <summary>
    /// The save file exists here but does not parse, so the presence of a file alone must not bring
    /// up Continue.
    /// </summary>
    [Fact]
    public void ASaveThatIsNotValidLeavesOnlyNewGameAndPressingSubmitThereStartsANewGame()
    {
        using var fixture = new TitleFixture();
        // WriteAllText creates a file but not its folder, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(CheckpointSaveStore.SaveFilePath)!);
        File.WriteAllText(CheckpointSaveStore.SaveFilePath, "{ not json");
        using var log = Log.Capture();
        fixture.BuildTitle();

        Assert.Null(SceneObject.Find(ContinueName));
        // Nothing is selected by hand: the title must already have New Game selected for Space to
        // reach it.
        fixture.Tap(Key.Space);

        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.Flow.LoadedScenes);
        // Starting a new game removes even a save that could not be read.
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    [Fact]
    public void SubmitOnContinueLoadsTheMainSceneWithTheCheckpointRestorePending()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        fixture.BuildTitle();

        // Enter lands on Continue because the title selects that button itself when the save is
        // valid.
        fixture.Tap(Key.Enter);

        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.Flow.LoadedScenes);
        // WriteValidSave cleared the session after writing the file, so a checkpoint present now
        // was brought back by pressing Continue.
        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    [Fact]
    public void ContinueOnASaveThatWentBadAfterTheTitleStartedLoadsNothing()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        fixture.BuildTitle();
        // The overwrite has to follow BuildTitle, otherwise there would be no Continue button to
        // click. It shows that the press reads the file again instead of relying on what the title
        // found at its start.
        File.WriteAllText(CheckpointSaveStore.SaveFilePath, "");

        fixture.Click(ContinueName);

        Assert.Empty(fixture.Flow.LoadedScenes);
        Assert.False(CheckpointSession.HasCheckpoint);
        // The button stays until the presentation is refreshed.
        Assert.NotNull(SceneObject.Find(ContinueName));
    }

    [Fact]
    public void ClickingNewGameDeletesTheSaveAndLoadsTheMainSceneWithTheProgressReset()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        fixture.BuildTitle();
        // Puts the tutorial gate into a phase the click has to undo. Without this, None at the end
        // could simply be the starting value.
        PlayerTutorialGate.BeginUseSensorBombTutorial();

        fixture.Click(NewGameName);

        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.Flow.LoadedScenes);
        Assert.False(File.Exists(CheckpointSaveStore.SaveFilePath));
        Assert.Equal(PlayerTutorialGate.Phase.None, PlayerTutorialGate.CurrentPhase);
    }

    [Fact]
    public void AGamepadsDpadMovesTheSelectionBetweenTheTwoButtonsAndItsSouthButtonSubmits()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        var pad = fixture.Backend.AddGamepad();
        fixture.BuildTitle();

        // The first flag is up and the second down, as the two selections below show. Down is held
        // for three frames and the selection must still rest on New Game.
        fixture.Backend.SetDpad(pad.Dpad, false, true, false, false);
        fixture.Host.Step(3);
        Assert.Equal(NewGameName, fixture.Selected?.Name);
        fixture.Backend.SetDpad(pad.Dpad, true, false, false, false);
        fixture.Host.Step();
        Assert.Equal(ContinueName, fixture.Selected?.Name);
        // The pad is centred before the south button goes down, so the submit acts on Continue and
        // not on a selection that is still moving. The button is not released before the check, so
        // the press itself must submit.
        fixture.Backend.SetDpad(pad.Dpad, false, false, false, false);
        fixture.Backend.SetButton(pad.ButtonSouth, true);
        fixture.Host.Step();

        Assert.Equal([GameSceneNavigation.MainGameplaySceneAssetPath], fixture.Flow.LoadedScenes);
        Assert.True(CheckpointSession.HasCheckpoint);
    }

    [Fact]
    public void TheSelectedButtonIsABlackBarWithAWhiteLabelAndTheOtherOnlyABlackLabelOnATransparentBackdrop()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        fixture.BuildTitle();

        var selected = fixture.Find<Image>(ContinueName);
        var other = fixture.Find<Image>(NewGameName);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), selected.Color);
        Assert.Equal(Color.White, selected.GetComponentInChildren<TextLabel>()!.Color);
        // The unselected bar is hidden by an alpha of 0, not by disabling its image. It has to
        // stay enabled and a raycast target so that the mouse can still hit the button.
        Assert.True(other.Enabled && other.RaycastTarget);
        Assert.Equal(0f, other.Color.A);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), other.GetComponentInChildren<TextLabel>()!.Color);

        // A lost selection comes back to the remembered button.
        EventSystem.Current!.SetSelected(null);
        fixture.Host.Step();
        Assert.Equal(ContinueName, fixture.Selected?.Name);
    }

    [Fact]
    public void ClickingEnglishStoresItSwitchesTheLabelsAndTheArtAndMovesTheLanguageMarker()
    {
        using var fixture = new TitleFixture();
        fixture.WriteValidSave();
        // Starting in Chinese makes the click a real change, and it must be set before the build
        // so the first labels use it. With persist false this choice is not stored, so the stored
        // English checked below comes from the click.
        GameLocalization.SetLanguage(GameLanguage.Chinese, persist: false);
        fixture.BuildTitle();
        Assert.Equal("继续游戏", fixture.Find<Button>(ContinueName).GetComponentInChildren<TextLabel>()!.Text);
        var art = SceneObject.Find(LocalizedVisualAssetApplier.TitleBackgroundObjectName)!.GetComponent<Image>()!;
        // The sprite is kept now because the same Image component stays in use and only its Sprite
        // is exchanged.
        var chineseArt = art.Sprite;

        fixture.Click(MainTitleSceneController.EnglishLanguageOptionName);

        Assert.Empty(fixture.Flow.LoadedScenes);
        Assert.Equal(GameLanguage.English, GameLocalization.CurrentLanguage);
        // Reloading first makes the check cover the stored preference and not merely a value held
        // in memory.
        Prefs.Reload();
        Assert.Equal((int)GameLanguage.English, Prefs.GetInt(GameLocalization.LanguagePrefKey, -1));
        Assert.Equal("Continue", fixture.Find<Button>(ContinueName).GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("New Game", fixture.Find<Button>(NewGameName).GetComponentInChildren<TextLabel>()!.Text);
        Assert.NotSame(chineseArt, art.Sprite);
        Assert.Same(Zelka.Engine.Resources.Resources.Load<Texture2D>(LocalizedVisualAssetApplier.TitleBackgroundEnglishPath), art.Sprite!.Texture);
        // The marker is the option's own Image: enabled on the chosen language, disabled on the
        // other. The option labels keep their own language's name whichever is active.
        Assert.True(fixture.Find<Image>(MainTitleSceneController.EnglishLanguageOptionName).Enabled);
        Assert.False(fixture.Find<Image>(MainTitleSceneController.ChineseLanguageOptionName).Enabled);
        Assert.Equal("English", fixture.Find<RectTransform>(MainTitleSceneController.EnglishLanguageOptionName).GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("中文", fixture.Find<RectTransform>(MainTitleSceneController.ChineseLanguageOptionName).GetComponentInChildren<TextLabel>()!.Text);
    }

    /// <summary>
    /// With frames of 0.01 s, 119 held frames make 1.19 s and must not quit, while 120 make 1.20 s
    /// and must.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void HoldingTheExitControlForTheHoldTimeQuitsAndReleasingEarlierStartsTheHoldAgain(int heldFrames, bool quits)
    {
        using var fixture = new TitleFixture();
        fixture.BuildTitle();

        fixture.Flow.Input.ExitHeld = true;
        fixture.Host.Step(heldFrames, 0.01f);
        Assert.Equal(quits, Application.IsQuitRequested);
        fixture.Flow.Input.ExitHeld = false;
        // A single released frame has to be enough to drop the time gathered so far.
        fixture.Host.Step(1, 0.01f);
        fixture.Flow.Input.ExitHeld = true;
        fixture.Host.Step(119, 0.01f);

        // In the 119 row the control was held for 238 frames in total, about 2.38 s, so still not
        // quitting proves the release restarted the count. In the 120 row the request made earlier
        // must remain.
        Assert.Equal(quits, Application.IsQuitRequested);
        Assert.Empty(fixture.Flow.LoadedScenes);
    }

    [Fact]
    public void TheVersionShowsTheBuildRecordDottedElseTheApplicationsVersion()
    {
        using var fixture = new TitleFixture();
        fixture.Host.BuildScene(MainTitleScene.Build, GameSceneNavigation.MainTitleSceneAssetPath);
        fixture.Host.Step();
        Assert.Equal(ZELKA.Build.Runtime.GameBuildVersion.Current!.FormatDotVersionString(),
            fixture.Find<TextLabel>(MainTitleSceneController.VersionObjectName).Text);

        // The title screen on its own has no record handed to it.
        fixture.BuildTitle();
        Assert.Equal(Application.Version, fixture.Find<TextLabel>(MainTitleSceneController.VersionObjectName).Text);

        // The record is assigned inside the build callback, before the first frame runs, so the
        // title has it when it fills in the version text. Major 1, minor 4 and build 27 give
        // "1.4.27".
        fixture.Host.BuildScene(() =>
        {
            TitleScreenSetup.Build();
            SceneObject.FindFirst<MainTitleSceneController>(includeInactive: true)!.buildVersion =
                new ZELKA.Build.Runtime.GameBuildVersion { Number = new() { Major = 1, Minor = 4, Build = 27 } };
        });
        fixture.Host.Step();
        Assert.Equal("1.4.27", fixture.Find<TextLabel>(MainTitleSceneController.VersionObjectName).Text);
    }

    /// <summary>
    /// The picture is scaled by the larger of the two parent-to-picture ratios. For 1000 x 1000 in
    /// 1920 x 1080 that is max(1.92, 1.08), giving 1920 x 1920; for 1920 x 1080 in 1000 x 2000 it
    /// is max(0.52, 1.85), giving 3555.56 x 2000.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1000f, 1000f, 1920f, 1920f)]
    [InlineData(1920f, 1080f, 1920f, 1080f, 1920f, 1080f)]
    [InlineData(1000f, 2000f, 1920f, 1080f, 3555.5556f, 2000f)]
    public void TheCoverFitCoversTheParentAndOverflowsOnOneAxis(float parentW, float parentH, int pictureW, int pictureH, float expectedW, float expectedH)
    {
        using var fixture = new TitleFixture();
        Image? image = null;
        fixture.Host.BuildScene(() =>
        {
            var parent = new SceneObject("Parent").AddComponent<RectTransform>();
            parent.SizeDelta = new Vector2(parentW, parentH);
            // The starting size of 10 x 10 matches no expected result, so a pass needs the fitter
            // to have worked. No frame is stepped before the size is read.
            var rect = UiBuild.Rect("Picture", parent.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10f));
            image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = Sprite.Create(new Texture2D((int)pictureW, (int)pictureH));
            rect.SceneObject.AddComponent<UiAspectCoverFitter>();
        });

        var size = image!.RectTransform.Size;
        Assert.Equal(expectedW, size.X, 2);
        Assert.Equal(expectedH, size.Y, 2);
    }
}
