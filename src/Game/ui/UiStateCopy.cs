/*
 * Carries property values from one scene-object hierarchy onto a second one that already exists.
 * CopyTree handles one pair of objects through CopyComponents, then recurses into their children,
 * paired by index and not by name. The copy's children must therefore still stand in the source's
 * order when it is called. Nothing is created or removed, and no state is kept between calls.
 */
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Copies the UI state that a scene-object clone leaves behind: the engine's clone carries public fields only,
/// while rectangles, images, labels and canvas groups keep theirs in properties.
/// </summary>
internal static class UiStateCopy
{
    /// <summary>Walks both trees in step (a clone has the same shape) and copies each UI component's state.</summary>
    public static void CopyTree(SceneObject source, SceneObject copy)
    {
        CopyComponents(source, copy);
        // The smaller count keeps GetChild in range on both sides if the shapes differ: with 3
        // source children and 2 in the copy, the third is left out.
        var count = Math.Min(source.Transform.ChildCount, copy.Transform.ChildCount);
        for (var i = 0; i < count; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// A component is written only when both objects have it, otherwise its block is skipped.
    /// Properties not listed here are not carried over, so new visible state on these components
    /// needs a line here too.
    /// </summary>
    private static void CopyComponents(SceneObject source, SceneObject copy)
    {
        if (source.GetComponent<RectTransform>() is { } rect && copy.GetComponent<RectTransform>() is { } rectCopy)
        {
            // The five values describe the rectangle together: a SizeDelta of zero fills the
            // parent under anchors 0 to 1, but gives no size under a single anchor point.
            rectCopy.AnchorMin = rect.AnchorMin;
            rectCopy.AnchorMax = rect.AnchorMax;
            rectCopy.Pivot = rect.Pivot;
            rectCopy.SizeDelta = rect.SizeDelta;
            rectCopy.AnchoredPosition = rect.AnchoredPosition;
        }
        if (source.GetComponent<Image>() is { } image && copy.GetComponent<Image>() is { } imageCopy)
        {
            imageCopy.Color = image.Color;
            imageCopy.RaycastTarget = image.RaycastTarget;
            imageCopy.Sprite = image.Sprite;
            imageCopy.PreserveAspect = image.PreserveAspect;
            imageCopy.Type = image.Type;
            imageCopy.FillMethod = image.FillMethod;
            imageCopy.FillOrigin = image.FillOrigin;
            imageCopy.FillClockwise = image.FillClockwise;
            imageCopy.FillAmount = image.FillAmount;
        }
        if (source.GetComponent<TextLabel>() is { } label && copy.GetComponent<TextLabel>() is { } labelCopy)
        {
            labelCopy.Color = label.Color;
            labelCopy.RaycastTarget = label.RaycastTarget;
            labelCopy.Text = label.Text;
            labelCopy.FontSize = label.FontSize;
            labelCopy.AutoSize = label.AutoSize;
            labelCopy.MinFontSize = label.MinFontSize;
            labelCopy.MaxFontSize = label.MaxFontSize;
            labelCopy.WordWrap = label.WordWrap;
            labelCopy.RichText = label.RichText;
            labelCopy.HorizontalAlignment = label.HorizontalAlignment;
            labelCopy.VerticalAlignment = label.VerticalAlignment;
            labelCopy.Margins = label.Margins;
            labelCopy.Font = label.Font;
            labelCopy.Glyphs = label.Glyphs;
            labelCopy.SortingOrder = label.SortingOrder;
            labelCopy.MaxVisibleCharacters = label.MaxVisibleCharacters;
        }
        if (source.GetComponent<CanvasGroup>() is { } group && copy.GetComponent<CanvasGroup>() is { } groupCopy)
        {
            groupCopy.Alpha = group.Alpha;
            groupCopy.Interactable = group.Interactable;
            groupCopy.BlocksRaycasts = group.BlocksRaycasts;
        }
    }
}
