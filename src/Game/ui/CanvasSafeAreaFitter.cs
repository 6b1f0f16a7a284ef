using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

/// <summary>
/// Keeps its rect's anchors on the screen's safe area (the part no notch or rounded corner covers), so that the
/// controls inside stay reachable. It refits when the screen size or the safe area changes.
/// </summary>
public sealed class CanvasSafeAreaFitter : Behaviour
{
    public bool conformX = true;
    public bool conformY = true;

    private RectTransform? _rectTransform;
    private Rect _lastAppliedSafeArea;
    private Vector2Int _lastScreenSize;

    /// <summary>
    /// A rect in pixels from insets (left, bottom, right, top) given as fractions of the screen.
    /// </summary>
    public static Rect RectFromNormalizedInsets(float screenWidth, float screenHeight, Vector4 insets)
    {
        var left = insets.X * screenWidth;
        var bottom = insets.Y * screenHeight;
        var right = insets.Z * screenWidth;
        var top = insets.W * screenHeight;
        return new Rect(left, bottom, screenWidth - left - right, screenHeight - bottom - top);
    }

    /// <summary>The screen's safe area in pixels; the platform layer knows it.</summary>
    public static Rect ResolveSafeArea(int screenWidth, int screenHeight) => SafeArea.Current;

    /// <summary>
    /// The editor's notch simulation. Builds outside the editor always fit to the real safe area, so the values are
    /// accepted and left unused.
    /// </summary>
    public void ConfigureEditorSimulation(bool simulate, Vector4 normalizedInsets)
    {
    }

    /// <summary>Fits the rect now, unless neither the screen nor the safe area changed since the last fit.</summary>
    public void ApplyNow()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var safe = ResolveSafeArea(width, height);
        var screenSize = new Vector2Int(width, height);
        if (safe == _lastAppliedSafeArea && screenSize == _lastScreenSize)
        {
            return;
        }
        _rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _lastAppliedSafeArea = safe;
        _lastScreenSize = screenSize;

        var x = conformX ? safe.X : 0f;
        var y = conformY ? safe.Y : 0f;
        var w = conformX ? safe.Width : width;
        var h = conformY ? safe.Height : height;
        _rectTransform.AnchorMin = new Vector2(x / width, y / height);
        _rectTransform.AnchorMax = new Vector2((x + w) / width, (y + h) / height);
        _rectTransform.OffsetMin = Vector2.Zero;
        _rectTransform.OffsetMax = Vector2.Zero;
    }

    protected override void Awake() => ApplyNow();

    protected override void Update() => ApplyNow();
}
