/*
 * Refills an image from empty to full after each shot or item use and blinks its colour when a use
 * is refused. Awake finds the image and sets it full; the event handlers then go to Refill or
 * Flash, which do nothing without a living image. Each keeps its own tween, so both effects can
 * run at once, and a new one kills its predecessor.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Tweening;
using Zelka.Engine.UI;

/// <summary>
/// One filled image that refills over every item cooldown and flashes red when a use is refused, in real time so it
/// goes on while a dialogue pauses the game.
/// </summary>
public sealed class PlayerShotCooldownFillFeedback : EventListener<GameEvent>
{
    private const float MinDuration = 1e-4f;

    public float fallbackCooldownFillSeconds = 0.8f;
    public Ease fillEase = Ease.Linear;
    public Color blockedFlashColor = new(1f, 0f, 0f, 1f);
    public float blockedFlashDuration = 0.12f;

    private Image? _image;
    private Color _baseColor;
    private bool _baseColorCached;
    private Tween? _fillTween;
    private Tween? _flashTween;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image == null)
        {
            Log.Warning("[PlayerShotCooldownFillFeedback] No image on " + SceneObject.Name + "; the cooldown fill shows nothing.", this);
        }
        else
        {
            _image.Type = ImageType.Filled;
            _image.FillAmount = 1f;
        }
        base.Awake();
    }

    protected override void OnDestroy()
    {
        _fillTween?.Kill();
        _flashTween?.Kill();
        base.OnDestroy();
    }

    [OnEvent(GameEvent.PlayerShot)]
    private void OnPlayerShot(float cooldown) => Refill(cooldown);

    [OnEvent(GameEvent.PlayerItemUseStarted)]
    private void OnPlayerItemUseStarted(int item, float cooldown) => Refill(cooldown);

    [OnEvent(GameEvent.PlayerShotBlocked)]
    [OnEvent(GameEvent.PlayerItemUseBlocked)]
    private void OnBlocked() => Flash();

    private void Refill(float cooldown)
    {
        var image = _image;
        if (!image.IsAlive())
        {
            return;
        }
        _fillTween?.Kill();
        image.FillAmount = 0f;
        // A cooldown of 0 takes the 0.8 s fallback, while 0.5 stays 0.5; the outer Max keeps the
        // length positive even with a zero fallback.
        var duration = MathF.Max(cooldown <= MinDuration ? fallbackCooldownFillSeconds : cooldown, MinDuration);
        _fillTween = Tween.To(() => image.FillAmount, f => image.FillAmount = f, 1f, duration)
            .SetEase(fillEase)
            .SetUpdate(realTime: true)
            .SetTarget(this);
    }

    private void Flash()
    {
        var image = _image;
        if (!image.IsAlive())
        {
            return;
        }
        // Read once, before the first flash tints the image; a later read could catch a part-red
        // colour and keep it.
        if (!_baseColorCached)
        {
            _baseColor = image.Color;
            _baseColorCached = true;
        }
        _flashTween?.Kill();
        // Two legs of half the duration: 0.06 s to red and 0.06 s back.
        _flashTween = Tween.To(() => image.Color, c => image.Color = c, blockedFlashColor, MathF.Max(blockedFlashDuration * 0.5f, MinDuration))
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _flashTween = null;
                // A flash that cut in on another yoyos back to a part-red start, so the resting
                // colour is set outright.
                image.Color = _baseColor;
            });
    }
}
