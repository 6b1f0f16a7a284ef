/*
 * Scales the image's rectangle by the larger of the two parent-to-sprite ratios, so the parent is
 * filled on both axes. The fit runs on enable and again when this object's own rectangle reports
 * changed dimensions. A sprite swapped without such a change needs a call to Apply.
 */
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>Sizes a picture so that it covers its parent rectangle whole, keeping its aspect: one axis overflows.</summary>
public sealed class UiAspectCoverFitter : Behaviour
{
    public Image? targetImage;

    private RectTransform? _rect;
    private RectTransform? _parentRect;
    private bool _listening;

    public void Apply()
    {
        _rect ??= GetComponent<RectTransform>();
        if (!targetImage.IsAlive())
        {
            targetImage = GetComponent<Image>();
        }
        var sprite = targetImage.IsAlive() ? targetImage.Sprite : null;
        if (!_rect.IsAlive() || !sprite.IsAlive())
        {
            return;
        }
        var parent = _rect.ParentRect;
        if (!parent.IsAlive())
        {
            return;
        }
        _parentRect = parent;
        var parentSize = parent.Size;
        var texture = sprite.Texture;
        if (!texture.IsAlive())
        {
            return;
        }
        // A sprite rectangle without a positive side falls back to the texture's side.
        var width = sprite.Rect.Width > 0f ? sprite.Rect.Width : texture.Width;
        var height = sprite.Rect.Height > 0f ? sprite.Rect.Height : texture.Height;
        // Also keeps zero out of the divisions below.
        if (width < 1f || height < 1f)
        {
            return;
        }
        // A 1000x500 sprite in an 800x600 parent gives max(0.8, 1.2) = 1.2, hence 1200x600 with
        // 400 overflowing in width. Parent sides below 1 count as 1, so the scale stays positive.
        var scale = MathF.Max(MathF.Max(1f, parentSize.X) / width, MathF.Max(1f, parentSize.Y) / height);
        _rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width * scale);
        _rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height * scale);
    }

    protected override void OnEnable()
    {
        _rect ??= GetComponent<RectTransform>();
        // The flag prevents a second subscription, which would run Apply twice per change.
        if (_rect.IsAlive() && !_listening)
        {
            _rect.DimensionsChanged += OnDimensionsChanged;
            _listening = true;
        }
        Apply();
    }

    protected override void OnDisable()
    {
        if (_listening && _rect.IsAlive())
        {
            _rect.DimensionsChanged -= OnDimensionsChanged;
        }
        // Cleared even when the rectangle is gone, so the flag never outlives the subscription.
        _listening = false;
    }

    // Re-fitting sets the same size again, which raises nothing more.
    private void OnDimensionsChanged(RectTransform rect) => Apply();
}
