using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.UI;

/// <summary>
/// The root of a UI drawn over the whole screen. Canvases draw by <see cref="SortingOrder"/> (higher on top), then
/// in hierarchy order within each canvas: later siblings on top and first to get pointer input. The canvas's
/// rectangle covers the screen at <see cref="ScaleFactor"/> screen pixels per canvas unit. A canvas below another
/// canvas lays out as a plain rectangle of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = [];

    private float _scaleFactor = 1f;

    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scaler's when one is on the canvas and enabled.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(ScreenSize) : _scaleFactor;
        }
        set
        {
            if (value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A canvas scale factor must be positive.");
            }
            _scaleFactor = value;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) == null;

    internal Vector2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (Canvas)source;
        SortingOrder = other.SortingOrder;
        _scaleFactor = other._scaleFactor;
    }

    /// <summary>Lays out every canvas now (anchors, sizes, size-change callbacks) instead of at the frame's end.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var canvas in EnabledCanvases)
        {
            if (canvas.IsRootCanvas)
            {
                canvas.RectTransform.SyncSubtree();
            }
        }
    }

    /// <summary>Enabled root canvases, bottom first: by sorting order, then by the order they were enabled.</summary>
    internal static void GetDrawOrder(List<Canvas> results)
    {
        results.Clear();
        // OrderBy is stable: equal sorting orders keep the order in which the canvases were enabled.
        results.AddRange(EnabledCanvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
            .OrderBy(c => c.SortingOrder));
    }

    internal static void ResetAll() => EnabledCanvases.Clear();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        if (!EnabledCanvases.Contains(this))
        {
            EnabledCanvases.Add(this);
        }
    }

    protected internal override void OnDisable() => EnabledCanvases.Remove(this);

    protected internal override void OnDestroy() => EnabledCanvases.Remove(this);
}
