/*
 * Plays a two-flash intensity timeline on the light beside it when the game-started event arrives.
 * Awake finds the light and darkens it; the event handler replaces any running sequence with a new
 * one. Killing the sequence, as disabling or destroying the component does, leaves the light dark.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Lighting;
using Zelka.Engine.Tweening;

/// <summary>A double lightning flash of the light on this object when the run starts (game time).</summary>
public sealed class StartLightningFlashFeedback : EventListener<GameEvent>
{
    private const float MinStepSeconds = 0.0001f;

    public float flashOnSeconds = 0.14f;
    public float flashOffSeconds = 0.28f;
    public float secondFlashFadeOutSeconds = 0.52f;
    public Ease secondFlashFadeOutEase = Ease.OutQuad;

    private Light2D? _light;
    private Sequence? _sequence;

    [OnEvent(GameEvent.GameStarted)]
    public void OnGameStarted()
    {
        if (_light == null)
        {
            return;
        }
        // Must come before the light is lit: the old sequence's kill handler sets the intensity to
        // 0 and would darken the new flash.
        KillSequence();
        var light = _light;
        var on = MathF.Max(flashOnSeconds, MinStepSeconds);
        var off = MathF.Max(flashOffSeconds, MinStepSeconds);
        var fade = MathF.Max(secondFlashFadeOutSeconds, MinStepSeconds);
        // The first flash is lit at once; the sequence advances from the next frame.
        light.Intensity = 1f;
        var sequence = Tween.Sequence();
        // With the defaults the light is on until 0.14 s, off until 0.42 s, on again until 0.56 s,
        // and faded out at 1.08 s.
        sequence.AppendInterval(on)
            .AppendCallback(() => light.Intensity = 0f)
            .AppendInterval(off)
            .AppendCallback(() => light.Intensity = 1f)
            .AppendInterval(on)
            .Append(Tween.To(() => light.Intensity, a => light.Intensity = a, 0f, fade).SetEase(secondFlashFadeOutEase));
        sequence.SetTarget(this).OnKill(() =>
        {
            // Clears the field only while it still holds this sequence, so a late kill cannot drop
            // the reference to a newer one.
            if (_sequence == sequence)
            {
                _sequence = null;
            }
            light.Intensity = 0f;
        });
        _sequence = sequence;
    }

    protected override void Awake()
    {
        _light = GetComponent<Light2D>();
        if (_light == null)
        {
            Log.Error($"[StartLightningFlashFeedback] 需要同物体上有 {nameof(Light2D)}。", this);
        }
        base.Awake();
        if (_light != null)
        {
            _light.Intensity = 0f;
        }
    }

    protected override void OnDisable()
    {
        KillSequence();
        // Darkens the light even when no sequence was there to kill.
        if (_light.IsAlive())
        {
            _light.Intensity = 0f;
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        KillSequence();
        Tween.Kill(this);
        base.OnDestroy();
    }

    private void KillSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}
