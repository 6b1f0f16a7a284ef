using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

/// <summary>
/// Builds the main scene's run screens: the fail and success pictures held in front of the camera, and the canvas
/// with the side borders, the fail bar and the first success bar, driven by <see cref="SampleSceneCanvasController"/>.
/// </summary>
public static class RunScreensSetup
{
    public const string CanvasObjectName = "Canvas";
    public const string DeathRestartPromptObjectName = "Death Restart Prompt";
    public const string SuccessRestartPromptObjectName = "Success Restart Prompt";
    public const string BackdropObjectName = "Backdrop";
    public const string TextObjectName = "Text";

    /// <summary>The pictures' shader: it draws the renderer's "_Texture2D", which the picture applier sets.</summary>
    public const string PreviewShaderName = "picture_unlit";

    public const int CanvasSortingOrder = 10;
    public const int PreviewSortingOrder = 900;

    /// <summary>The pictures' aspect; the side borders fill what a wider screen shows beside them.</summary>
    public const float PictureAspect = 16f / 9f;

    private const float PromptFontSize = 40f;
    private static readonly Vector2 PromptRootSize = new(1200f, 120f);
    private static readonly Color PromptBackdropColor = new(0f, 0f, 0f, 1f);
    private static readonly Color PromptTextColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Builds the pictures under <paramref name="cameraTransform"/> (when given) and the canvas; call while the main
    /// scene is being built. Returns the canvas controller.
    /// </summary>
    public static SampleSceneCanvasController AddTo(Transform? cameraTransform, float cameraSize)
    {
        UiBuild.RegisterTexts(LocKeys.DeathRestartPrompt, LocKeys.SuccessReturnToTitle, LocKeys.StatsTimePrefix,
            LocKeys.StatsKillPrefix, LocKeys.StatsFallbackLine, LocKeys.TutorialBasicMovement, LocKeys.TutorialGun,
            LocKeys.TutorialSensorBombUse);

        SceneObject? fail = null;
        SceneObject? success = null;
        if (cameraTransform != null)
        {
            // The pictures fill a 16:9 view of the camera; wider screens show the side borders beside them.
            var size = new Vector2(cameraSize * 2f * PictureAspect, cameraSize * 2f);
            fail = BuildPreview(cameraTransform, LocalizedVisualAssetApplier.FailPreviewObjectName, size);
            success = BuildPreview(cameraTransform, LocalizedVisualAssetApplier.SuccessPreviewObjectName, size);
        }
        var applier = new SceneObject("Localized Visuals").AddComponent<LocalizedVisualAssetApplier>();
        applier.failPreviewRenderer = fail?.GetComponent<MeshRenderer>();
        applier.successPreviewRenderer = success?.GetComponent<MeshRenderer>();

        var canvas = UiBuild.Canvas(CanvasObjectName, CanvasSortingOrder);
        var root = canvas.Transform;
        BuildBorder(root, CanvasSideBorderController.BorderLeftObjectName, Vector2.Zero);
        BuildBorder(root, CanvasSideBorderController.BorderRightObjectName, Vector2.UnitX);

        var controller = canvas.SceneObject.AddComponent<SampleSceneCanvasController>();
        controller.failPreview = fail;
        controller.successPreview = success;
        (controller.deathRestartPromptRoot, controller.deathRestartPromptBackdrop, controller.deathRestartPromptText) =
            BuildPrompt(root, DeathRestartPromptObjectName, new Vector2(0f, -170f));
        (controller.successRestartPromptRoot, controller.successRestartPromptBackdrop, controller.successRestartPromptText) =
            BuildPrompt(root, SuccessRestartPromptObjectName, new Vector2(0f, -120f));

        var borders = canvas.SceneObject.AddComponent<CanvasSideBorderController>();
        borders.failPreview = fail;
        borders.successPreview = success;
        return controller;
    }

    private static SceneObject BuildPreview(Transform cameraTransform, string name, Vector2 size)
    {
        var preview = new SceneObject(name, cameraTransform);
        // In front of the world, a little ahead of the camera.
        preview.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var renderer = preview.AddComponent<MeshRenderer>();
        renderer.Size = size;
        renderer.SortingOrder = PreviewSortingOrder;
        renderer.SharedMaterial = new Material(PreviewShaderName) { Name = name };
        preview.SetActive(false);
        return preview;
    }

    private static void BuildBorder(Transform canvas, string name, Vector2 side)
    {
        var rect = new SceneObject(name, canvas).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(side.X, 0f);
        rect.AnchorMax = new Vector2(side.X, 1f);
        rect.Pivot = new Vector2(side.X, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        UiBuild.Image(rect, Color.White);
        rect.SceneObject.AddComponent<UiPillarboxFitter>().aspect = PictureAspect;
        rect.SceneObject.SetActive(false);
    }

    /// <summary>A bar: its root, the black backdrop as the root's first child, and the label inside the backdrop.</summary>
    private static (SceneObject Root, RectTransform Backdrop, TextLabel Text) BuildPrompt(Transform canvas, string name, Vector2 position)
    {
        var root = UiBuild.Rect(name, canvas, new Vector2(0.5f), position, PromptRootSize);
        var backdrop = UiBuild.Rect(BackdropObjectName, root.Transform, new Vector2(0.5f), Vector2.Zero, PromptRootSize);
        UiBuild.Image(backdrop, PromptBackdropColor);
        // Centre anchors: the label takes exactly its preferred size inside the backdrop.
        var text = UiBuild.Rect(TextObjectName, backdrop.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(960f, 72f));
        var label = text.SceneObject.AddComponent<TextLabel>();
        label.FontSize = PromptFontSize;
        label.Color = PromptTextColor;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        root.SceneObject.SetActive(false);
        return (root.SceneObject, backdrop, label);
    }
}
