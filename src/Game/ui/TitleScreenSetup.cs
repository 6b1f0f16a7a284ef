using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Builds the title scene's objects: the cover-fitted title art, the menu plate with Continue and New Game, the two
/// language options, the version, the event system, the input that reads the exit control, and the controller.
/// </summary>
public static class TitleScreenSetup
{
    public const string CanvasObjectName = "Title Canvas";
    public const string MenuPanelObjectName = "Menu Panel";

    private static readonly Vector2 MenuButtonSize = new(440f, 76f);
    private static readonly Vector2 LanguageOptionSize = new(170f, 60f);
    private static readonly Color MenuPanelColor = new(0.92f, 0.91f, 0.95f, 0.97f);
    private static readonly Color VersionColor = new(0.85f, 0.83f, 0.92f, 0.8f);

    /// <summary>Builds the whole title; call while the title scene is being built. Returns the canvas object.</summary>
    public static SceneObject Build()
    {
        UiBuild.RegisterTexts(LocKeys.TitleContinueGame, LocKeys.TitleNewGame);
        FontCodePoints.Register(MainTitleSceneController.ChineseLanguageLabelText);

        var canvas = UiBuild.Canvas(CanvasObjectName, 0);
        var root = canvas.Transform;

        // The fitter sizes the art from its own centre: anchors and pivot stay in the middle.
        var background = UiBuild.Rect(LocalizedVisualAssetApplier.TitleBackgroundObjectName, root, new Vector2(0.5f), Vector2.Zero, UiBuild.ReferenceResolution);
        UiBuild.Image(background, Color.White);
        background.SceneObject.AddComponent<UiAspectCoverFitter>();

        var panel = UiBuild.Rect(MenuPanelObjectName, root, new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(560f, 330f));
        UiBuild.Image(panel, MenuPanelColor);
        BuildMenuButton(panel.Transform, MainTitleSceneController.ContinueGameObjectName, new Vector2(0f, 100f));
        BuildMenuButton(panel.Transform, MainTitleSceneController.NewGameObjectName, new Vector2(0f, 10f));
        BuildLanguageOption(panel.Transform, MainTitleSceneController.ChineseLanguageOptionName, new Vector2(-100f, -100f));
        BuildLanguageOption(panel.Transform, MainTitleSceneController.EnglishLanguageOptionName, new Vector2(100f, -100f));

        var version = UiBuild.Rect(MainTitleSceneController.VersionObjectName, root, Vector2.UnitX, new Vector2(-28f, 18f), new Vector2(360f, 44f));
        var versionLabel = version.SceneObject.AddComponent<TextLabel>();
        versionLabel.FontSize = 28f;
        versionLabel.Color = VersionColor;
        versionLabel.HorizontalAlignment = TextHorizontalAlignment.Right;
        versionLabel.VerticalAlignment = TextVerticalAlignment.Bottom;
        versionLabel.RaycastTarget = false;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject(LocalizedVisualAssetApplier.TitleBackgroundObjectName + " Applier").AddComponent<LocalizedVisualAssetApplier>();
        BuildInput();
        new SceneObject("MainTitle").AddComponent<MainTitleSceneController>();
        return canvas.SceneObject;
    }

    private static void BuildMenuButton(Transform panel, string name, Vector2 position)
    {
        var rect = UiBuild.Rect(name, panel, new Vector2(0.5f), position, MenuButtonSize);
        UiBuild.Image(rect, Color.Black, raycastTarget: true);
        rect.SceneObject.AddComponent<Button>();
        UiBuild.Label("Label", rect.Transform, 40f, Color.Black);
    }

    private static void BuildLanguageOption(Transform panel, string name, Vector2 position)
    {
        var rect = UiBuild.Rect(name, panel, new Vector2(0.5f), position, LanguageOptionSize);
        UiBuild.Image(rect, Color.Black, raycastTarget: true);
        UiBuild.Label("Label", rect.Transform, 32f, Color.Black);
    }

    // The title has no player: this input object reads the exit control held to quit and the menu's submit.
    private static void BuildInput()
    {
        var input = new SceneObject("Title Input");
        input.AddComponent<PlayerGameplayInput>().inputActions = GameInputActions.Load();
    }
}
