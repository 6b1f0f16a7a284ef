using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// Sizes a side bar to the strip its parent rectangle shows beside a centred picture of <see cref="aspect"/> at full
/// height: nothing at that aspect or narrower, the whole gap on wider screens.
/// </summary>
public sealed class UiPillarboxFitter : Behaviour
{
    public float aspect = 16f / 9f;

    private RectTransform? _rect;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        _rect ??= GetComponent<RectTransform>();
        var parent = _rect.IsAlive() ? _rect.ParentRect : null;
        if (parent == null)
        {
            return;
        }
        var size = parent.Size;
        var width = MathF.Max(0f, (size.X - size.Y * aspect) * 0.5f);
        if (MathF.Abs(_rect!.Size.X - width) > 0.01f)
        {
            _rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        }
    }
}
