using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

/// <summary>
/// Flashes one 2D light (its colour's alpha is its brightness) in game time: peak at once, hold, fade to rest. A new
/// flash replaces a running one; at most one runs per flash object. Every flash reuses the same timer and fade, so
/// a weapon firing all the time makes no garbage.
/// </summary>
public sealed class FireLight2DFlashFeedback : IDisposable
{
    private readonly Light2D? _light;
    private readonly SceneObject? _lightRoot;
    private readonly FireLight2DFlashSettings _settings;
    private readonly DelayedCall _hold;
    private Tween? _fade;
    private FlashPhase _phase;

    public FireLight2DFlashFeedback(Light2D? light, FireLight2DFlashSettings settings)
    {
        _light = light;
        _lightRoot = light.IsAlive() ? light.SceneObject : null;
        _settings = settings;
        _hold = new DelayedCall(StartFade);
    }

    private enum FlashPhase
    {
        Idle,
        Holding,
        Fading,
    }

    public void PlayFlash()
    {
        if (!_light.IsAlive())
        {
            return;
        }
        CancelRunningFlash();
        if (_settings.activateLightRootOnFlash && _lightRoot.IsAlive())
        {
            _lightRoot.SetActive(true);
        }
        SetAlpha(_light, _settings.peakAlpha);
        _phase = FlashPhase.Holding;
        _hold.Start(_settings.holdSeconds, TimeMode.Game);
    }

    /// <summary>Ends a running flash and leaves the light at rest (its object switched off when the settings say so).</summary>
    public void CancelFlash()
    {
        CancelRunningFlash();
        if (!_light.IsAlive())
        {
            return;
        }
        Tween.Kill(_light);
        SetAlpha(_light, _settings.restAlpha);
        if (_settings.deactivateLightRootWhenAtRest && _lightRoot.IsAlive())
        {
            _lightRoot.SetActive(false);
        }
    }

    /// <summary>Stops a running flash where it is.</summary>
    public void Dispose() => CancelRunningFlash();

    private void StartFade()
    {
        _phase = FlashPhase.Fading;
        if (_fade == null)
        {
            _fade = MakeFade(_light!);
        }
        else
        {
            _fade.Replay();
        }
    }

    private Tween MakeFade(Light2D light) =>
        Tween.To(() => light.Color.A, a => SetAlpha(light, a), _settings.restAlpha, MathF.Max(0f, _settings.fadeDuration))
            .SetTarget(light)
            .OnKill(EndFade);

    // The fade completed or was killed from outside (its light gone, or Tween.Kill on the light): the flash is over.
    private void EndFade()
    {
        if (_phase != FlashPhase.Fading)
        {
            return;
        }
        _phase = FlashPhase.Idle;
        if (_settings.deactivateLightRootWhenAtRest && _lightRoot.IsAlive())
        {
            _lightRoot.SetActive(false);
        }
    }

    private void CancelRunningFlash()
    {
        var phase = _phase;
        _phase = FlashPhase.Idle;
        if (phase == FlashPhase.Holding)
        {
            _hold.Stop();
        }
        else if (phase == FlashPhase.Fading)
        {
            _fade!.Kill();
        }
    }

    private static void SetAlpha(Light2D light, float alpha)
    {
        if (light.IsAlive())
        {
            light.Color = light.Color with { A = alpha };
        }
    }
}
