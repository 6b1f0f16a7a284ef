using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// A clickable, selectable control. A pointer pressed and released over it, or a caller that invokes
/// <see cref="OnClick"/>, runs the click handlers; direction presses move the selection by its
/// <see cref="Navigation"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public UiEvent OnClick { get; } = new();

    public Navigation Navigation { get; set; } = new() { Mode = NavigationMode.Automatic };

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Click handlers stay with the original, like event handlers of any clone.</summary>
    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (Button)source;
        var navigation = other.Navigation;
        Interactable = other.Interactable;
        TargetGraphic = (Graphic?)remap(other.TargetGraphic);
        Navigation = navigation with
        {
            SelectOnUp = (Button?)remap(navigation.SelectOnUp),
            SelectOnDown = (Button?)remap(navigation.SelectOnDown),
            SelectOnLeft = (Button?)remap(navigation.SelectOnLeft),
            SelectOnRight = (Button?)remap(navigation.SelectOnRight),
        };
    }

    /// <summary>Interactable, active and enabled, and no canvas group above it forbids interaction.</summary>
    public bool IsInteractable() =>
        Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(Transform).Interactable;

    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public Button? FindSelectableOnUp() => Find(Navigation.SelectOnUp, Vector2.UnitY);

    public Button? FindSelectableOnDown() => Find(Navigation.SelectOnDown, -Vector2.UnitY);

    public Button? FindSelectableOnLeft() => Find(Navigation.SelectOnLeft, -Vector2.UnitX);

    public Button? FindSelectableOnRight() => Find(Navigation.SelectOnRight, Vector2.UnitX);

    private Button? Find(Button? explicitTarget, Vector2 direction) => Navigation.Mode switch
    {
        NavigationMode.Explicit => explicitTarget,
        NavigationMode.Automatic => FindNearest(direction),
        _ => null,
    };

    /// <summary>
    /// The best button that way on screen: it must lie ahead, and nearer and straighter ahead wins (the distance
    /// along the direction divided by the squared distance).
    /// </summary>
    private Button? FindNearest(Vector2 direction)
    {
        var buttons = new List<Button>();
        SceneObject.FindAll(buttons);
        var origin = ScreenCenter();
        Button? best = null;
        var bestScore = 0f;
        foreach (var candidate in buttons)
        {
            if (candidate == this || !candidate.IsInteractable() || candidate.Navigation.Mode == NavigationMode.None)
            {
                continue;
            }
            var offset = candidate.ScreenCenter() - origin;
            var ahead = Vector2.Dot(offset, direction);
            if (ahead <= 1e-3f)
            {
                continue;
            }
            var score = ahead / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    private Vector2 ScreenCenter()
    {
        var rect = RectTransform;
        rect.SyncUpwards();
        var center = Vector3.Transform(new Vector3(rect.Rect.Center, 0f), Transform.LocalToWorldMatrix);
        return new Vector2(center.X, center.Y);
    }
}
