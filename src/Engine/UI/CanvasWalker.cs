using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Lays out each canvas and lists its graphics in draw order: depth first, parents before children, earlier
/// siblings before later ones. Inactive objects and disabled graphics are left out, with their subtrees' groups.
/// </summary>
internal static class CanvasWalker
{
    public static void Collect(List<Canvas> canvases, List<UiDrawItem> items)
    {
        items.Clear();
        Canvas.GetDrawOrder(canvases);
        var groups = new List<CanvasGroup>();
        var graphics = new List<Graphic>();
        foreach (var canvas in canvases)
        {
            canvas.RectTransform.SyncSubtree();
            Walk(canvas, canvas.Transform, CanvasGroup.GroupState.None, items, groups, graphics);
        }
    }

    private static void Walk(Canvas canvas, Transform transform, CanvasGroup.GroupState state, List<UiDrawItem> items,
        List<CanvasGroup> groups, List<Graphic> graphics)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }
        obj.GetComponents(groups);
        foreach (var group in groups)
        {
            if (group.Enabled)
            {
                state = state.Combine(group);
            }
        }
        obj.GetComponents(graphics);
        foreach (var graphic in graphics)
        {
            if (graphic.Enabled)
            {
                items.Add(new UiDrawItem(graphic, canvas, state.Alpha, state.BlocksRaycasts));
            }
        }
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(canvas, transform.GetChild(i), state, items, groups, graphics);
        }
    }
}
