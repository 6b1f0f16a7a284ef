using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Puts the touch overlay on the main scene's gameplay canvas. The overlay builds its controls itself when it wakes
/// on a phone (or with the mouse mapped to a touch); touches reach them through the scene's event system.
/// </summary>
public static class MobileControlsOverlaySetup
{
    public const string EventSystemObjectName = "EventSystem";

    /// <summary>Call while the scene is being built, after the canvas; adds an event system when the scene has none.</summary>
    public static MobileControlsOverlay AddTo(SceneObject gameplayCanvas)
    {
        if (!SceneObject.FindFirst<EventSystem>(includeInactive: true).IsAlive())
        {
            new SceneObject(EventSystemObjectName).AddComponent<EventSystem>();
        }
        var overlay = gameplayCanvas.AddComponent<MobileControlsOverlay>();
        overlay.targetCanvas = gameplayCanvas.GetComponent<Canvas>();
        return overlay;
    }
}
