using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>Builds a scene's transition panel: a full-screen white panel on its own canvas above the scene's UI.</summary>
public static class ScreenReloadTransitionSetup
{
    public const string CanvasName = "Screen Transition Canvas";
    public const string PanelName = "Screen Reload Transition";

    /// <summary>Above every scene canvas and below the persistent reload overlay.</summary>
    public const int CanvasSortingOrder = 30000;

    /// <summary>Builds the canvas with its panel; returns the canvas object.</summary>
    public static SceneObject Build()
    {
        var canvasObject = new SceneObject(CanvasName);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920f, 1080f);

        var panel = new SceneObject(PanelName, canvasObject.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        panel.AddComponent<Image>();
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<ScreenReloadTransition>();
        return canvasObject;
    }
}
