/*
 * Picks a border mode on each LateUpdate from what is on screen, turns it into a colour, and
 * writes both borders only when the mode, visibility or colour differs from what was last applied.
 * Awake first fills empty references by object name and switches both borders off. The pictures
 * are polled through their scene objects, the portraits through DialoguePanelController and the
 * colours through PaletteController, so none of them has to notify this class. The _last fields
 * record the applied state and must be updated together with the borders.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Colours the canvas's two side borders from the palette while a full-screen picture or a speaker's portrait shows:
/// the secondary colour on the fail picture, the background colour on the success picture and with a portrait.
/// </summary>
public sealed class CanvasSideBorderController : Behaviour
{
    public const string BorderLeftObjectName = "Border L";
    public const string BorderRightObjectName = "Border R";

    /// <summary>
    /// Well under one 8-bit colour step (1/255, about 0.0039), so rounding noise counts as equal
    /// while a change of one step still shows.
    /// </summary>
    private const float ColorTolerance = 1e-4f;

    private static readonly Color FallbackSecondColor = new(1f, 108f / 255f, 123f / 255f, 1f);
    private static readonly Color FallbackBackgroundColor = new(232f / 255f, 232f / 255f, 232f / 255f, 1f);

    public Image? borderLeft;
    public Image? borderRight;
    public SceneObject? failPreview;
    public SceneObject? successPreview;

    /// <summary>
    /// -1 equals no BorderPaletteMode value, so the first LateUpdate passes the comparison and
    /// writes the borders whatever the mode is.
    /// </summary>
    private int _lastMode = -1;
    private Color _lastColor;
    private bool _lastVisible;

    public enum BorderPaletteMode
    {
        Hidden = 0,
        Background = 1,
        Second = 2,
    }

    protected override void Awake()
    {
        if (!borderLeft.IsAlive())
        {
            borderLeft = UiSceneLookup.FindComponentIncludingInactive<Image>(BorderLeftObjectName);
        }
        if (!borderRight.IsAlive())
        {
            borderRight = UiSceneLookup.FindComponentIncludingInactive<Image>(BorderRightObjectName);
        }
        if (!failPreview.IsAlive())
        {
            failPreview = UiSceneLookup.FindIncludingInactive(LocalizedVisualAssetApplier.FailPreviewObjectName);
        }
        if (!successPreview.IsAlive())
        {
            successPreview = UiSceneLookup.FindIncludingInactive(LocalizedVisualAssetApplier.SuccessPreviewObjectName);
        }
        SetBorderActive(borderLeft, false);
        SetBorderActive(borderRight, false);
    }

    protected override void LateUpdate()
    {
        var mode = ResolveMode();
        var visible = mode != BorderPaletteMode.Hidden;
        var color = visible ? ResolveColor(mode) : new Color(0f, 0f, 0f, 0f);
        // The comparison is with the colour last applied, not last frame's, so a slow palette fade
        // adds up until it exceeds the tolerance and is written.
        if ((int)mode == _lastMode && visible == _lastVisible && Matches(color, _lastColor))
        {
            return;
        }
        _lastMode = (int)mode;
        _lastVisible = visible;
        _lastColor = color;
        ApplyTo(borderLeft, visible, color);
        ApplyTo(borderRight, visible, color);
    }

    private BorderPaletteMode ResolveMode()
    {
        // The order of the checks is the precedence: a showing fail picture wins over the success
        // picture, and either wins over a portrait.
        if (failPreview.IsAlive() && failPreview.ActiveInHierarchy)
        {
            return BorderPaletteMode.Second;
        }
        if (successPreview.IsAlive() && successPreview.ActiveInHierarchy)
        {
            return BorderPaletteMode.Background;
        }
        return DialoguePanelController.Instance is { IsAnyCharacterPortraitVisible: true }
            ? BorderPaletteMode.Background
            : BorderPaletteMode.Hidden;
    }

    private static Color ResolveColor(BorderPaletteMode mode)
    {
        // Without a live palette, or when it yields no colours, the fixed fallbacks keep the
        // borders coloured.
        if (PaletteController.Instance is { } palette && palette.TryGetMainSecBgColors(out _, out var sec, out var bg))
        {
            return mode == BorderPaletteMode.Second ? sec : bg;
        }
        return mode == BorderPaletteMode.Second ? FallbackSecondColor : FallbackBackgroundColor;
    }

    private static void ApplyTo(Image? border, bool visible, Color color)
    {
        if (!border.IsAlive())
        {
            return;
        }
        SetBorderActive(border, visible);
        if (!visible)
        {
            return;
        }
        var opaque = color with { A = 1f };
        // Matches would accept an alpha of 0.99995, so alpha is also tested exactly to end at a
        // full 1.
        if (!Matches(border.Color, opaque) || border.Color.A != 1f)
        {
            border.Color = opaque;
        }
    }

    private static void SetBorderActive(Image? border, bool active)
    {
        if (border.IsAlive() && border.SceneObject.ActiveSelf != active)
        {
            border.SceneObject.SetActive(active);
        }
    }

    private static bool Matches(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < ColorTolerance && MathF.Abs(a.G - b.G) < ColorTolerance
        && MathF.Abs(a.B - b.B) < ColorTolerance && MathF.Abs(a.A - b.A) < ColorTolerance;
}
