/*
 * Assembles in code the object tree that the dialogue classes later drive. AddTo makes the
 * portrait rig first when it is given a camera, then nests panel, backdrop and label under a new
 * canvas and attaches the controller at the end. It assigns none of the controller's fields;
 * DialoguePortraits.Resolve can find the portraits afterwards by the object names the controller
 * declares. Without a camera the box is still built, only without a rig.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

/// <summary>
/// Builds the main scene's dialogue box (a canvas with the panel, its backdrop and its label) and the two portraits
/// under the camera.
/// </summary>
public static class DialoguePanelSetup
{
    public const string CanvasObjectName = "Dialogue Canvas";
    public const string PanelObjectName = "DialoguePanel";
    public const string SelfPortraitResource = "UI/Portraits/Self";
    public const string OtherPortraitResource = "UI/Portraits/Other";

    private const int CanvasSortingOrder = 20;
    private const int PortraitSortingOrder = 1000;
    private static readonly Vector2 PortraitSize = new(5f, 5f);
    /// <summary>
    /// Measured from the camera, since the rig sits at its origin. The two sides mirror each other:
    /// same height and depth, opposite x.
    /// </summary>
    private static readonly Vector3 SelfPortraitLocalPosition = new(-12.5f, -4.5f, 1f);
    private static readonly Vector3 OtherPortraitLocalPosition = new(12.5f, -4.5f, 1f);

    /// <summary>
    /// Builds the box on its own canvas and, with a camera, the portrait rig that follows it; returns the panel.
    /// Call while the scene is being built.
    /// </summary>
    public static DialoguePanelController AddTo(Transform? cameraTransform)
    {
        if (cameraTransform != null)
        {
            BuildPortraits(cameraTransform);
        }
        var canvasObject = new SceneObject(CanvasObjectName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();

        var panelObject = new SceneObject(PanelObjectName, canvasObject.Transform);
        var panelRect = panelObject.AddComponent<RectTransform>();
        // Panel, backdrop and label are all centred on their parent, so the sizes alone give the
        // insets: the 960 by 72 label leaves 60 units left and right and 24 above and below inside
        // the 1080 by 120 backdrop.
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f);
        panelRect.Pivot = new Vector2(0.5f);
        panelRect.SizeDelta = new Vector2(1200f, 300f);
        panelObject.AddComponent<CanvasGroup>();

        var backdropObject = new SceneObject("Backdrop", panelObject.Transform);
        var backdropRect = backdropObject.AddComponent<RectTransform>();
        backdropRect.AnchorMin = backdropRect.AnchorMax = new Vector2(0.5f);
        backdropRect.Pivot = new Vector2(0.5f);
        backdropRect.SizeDelta = new Vector2(1080f, 120f);
        var backdrop = backdropObject.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.05f, 0.08f, 0.88f);
        backdrop.RaycastTarget = true;

        var textObject = new SceneObject("Text", backdropObject.Transform);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.AnchorMin = textRect.AnchorMax = new Vector2(0.5f);
        textRect.Pivot = new Vector2(0.5f);
        textRect.SizeDelta = new Vector2(960f, 72f);
        var label = textObject.AddComponent<TextLabel>();
        label.HorizontalAlignment = TextHorizontalAlignment.Left;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.Color = new Color(0.95f, 0.95f, 0.95f);
        label.RaycastTarget = false;

        // Attached last, so the canvas group, backdrop and label already exist when the controller
        // arrives.
        return panelObject.AddComponent<DialoguePanelController>();
    }

    private static void BuildPortraits(Transform cameraTransform)
    {
        // These names are the lookup keys of DialoguePortraits.Resolve, so builder and search must
        // keep sharing the controller's constants.
        var rig = new SceneObject(DialoguePanelController.PortraitCameraObjectName, cameraTransform);
        rig.Transform.LocalPosition = Vector3.Zero;
        BuildPortrait(rig.Transform, DialoguePanelController.PortraitSelfObjectName, SelfPortraitResource, SelfPortraitLocalPosition);
        BuildPortrait(rig.Transform, DialoguePanelController.PortraitOtherObjectName, OtherPortraitResource, OtherPortraitLocalPosition);
    }

    private static void BuildPortrait(Transform rig, string name, string resource, Vector3 localPosition)
    {
        var portrait = new SceneObject(name, rig);
        portrait.Transform.LocalPosition = localPosition;
        var renderer = portrait.AddComponent<MeshRenderer>();
        renderer.Size = PortraitSize;
        renderer.SortingOrder = PortraitSortingOrder;
        var texture = Resources.Load<Texture2D>(resource);
        if (texture == null)
        {
            Log.Warning("[DialoguePanelSetup] Missing portrait picture \"" + resource + "\"; the portrait is a plain square.");
        }
        // Built even when the texture is null, so the renderer still has a material and the
        // portrait can be shown and hidden as usual.
        renderer.SharedMaterial = new Material(Material.UnlitSpriteShader) { Name = name, MainTexture = texture };
        // Starts switched off, matching a show amount of 0; DialoguePortraits.Show activates it
        // when its side speaks.
        portrait.SetActive(false);
    }
}
