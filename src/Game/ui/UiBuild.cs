using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>Small builders for the screens' set-up: what an editor would have saved for a canvas, a rectangle, a label.</summary>
public static class UiBuild
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>A screen canvas scaled from the 1920x1080 reference, halfway between width and height.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var canvasObject = new SceneObject(name, parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A rectangle at a fixed size, placed by one anchor point (anchor and pivot alike).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Image(RectTransform rect, Color color, bool raycastTarget = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A label filling a new child rectangle of <paramref name="parent"/>, centred both ways.</summary>
    public static TextLabel Label(string name, Transform parent, float fontSize, Color color, string text = "")
    {
        var label = Stretch(name, parent).SceneObject.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = color;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    /// <summary>Registers the table's texts for <paramref name="keys"/> in every form with the fonts.</summary>
    public static void RegisterTexts(params string[] keys)
    {
        foreach (var key in keys)
        {
            if (GameLocalization.Table.TryGetValue(key, out var entry))
            {
                FontCodePoints.Register([entry.Chinese, entry.English, entry.MobileChinese, entry.MobileEnglish]);
            }
        }
    }
}
