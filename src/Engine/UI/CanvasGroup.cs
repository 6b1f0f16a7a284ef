using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree: alphas multiply down nested groups, and any group that is
/// not interactable or does not block raycasts switches that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (CanvasGroup)source;
        _alpha = other._alpha;
        Interactable = other.Interactable;
        BlocksRaycasts = other.BlocksRaycasts;
    }

    /// <summary>The combined effect of every enabled group on the object and its ancestors.</summary>
    internal static GroupState Resolve(Transform transform)
    {
        var state = GroupState.None;
        var groups = new List<CanvasGroup>(1);
        for (var t = transform; t != null; t = t.Parent)
        {
            t.SceneObject.GetComponents(groups);
            foreach (var group in groups)
            {
                if (group.IsActiveAndEnabled)
                {
                    state = state.Combine(group);
                }
            }
        }
        return state;
    }

    internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
    {
        public static GroupState None => new(1f, true, true);

        public GroupState Combine(CanvasGroup group) =>
            new(Alpha * group.Alpha, Interactable && group.Interactable, BlocksRaycasts && group.BlocksRaycasts);
    }
}
