using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

/// <summary>
/// Flashes one 2D light (its colour's alpha is its brightness) in game time: peak at once, hold, fade to rest. A new
/// flash replaces a running one; at most one runs per flash object.
/// </summary>
public sealed class FireLight2DFlashFeedback : IDisposable
{
    private readonly Light2D? _light;
    private readonly SceneObject? _lightRoot;
    private readonly FireLight2DFlashSettings _settings;
    private CancellationTokenSource? _sequenceCts;

    public FireLight2DFlashFeedback(Light2D? light, FireLight2DFlashSettings settings)
    {
        _light = light;
        _lightRoot = light.IsAlive() ? light.SceneObject : null;
        _settings = settings;
    }

    public void PlayFlash()
    {
        if (!_light.IsAlive())
        {
            return;
        }
        CancelRunningFlash();
        var cts = new CancellationTokenSource();
        _sequenceCts = cts;
        RunFlash(_light, cts).Forget(_light);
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

    private async Task RunFlash(Light2D light, CancellationTokenSource cts)
    {
        var token = cts.Token;
        try
        {
            if (_settings.activateLightRootOnFlash && _lightRoot.IsAlive())
            {
                _lightRoot.SetActive(true);
            }
            SetAlpha(light, _settings.peakAlpha);
            await Routine.Delay(_settings.holdSeconds, TimeMode.Game, token);
            var fade = Tween.To(() => light.Color.A, a => SetAlpha(light, a), _settings.restAlpha, MathF.Max(0f, _settings.fadeDuration))
                .SetTarget(light);
            using (token.Register(() => fade.Kill()))
            {
                await fade.AwaitCompletion();
            }
            token.ThrowIfCancellationRequested();
            if (_settings.deactivateLightRootWhenAtRest && _lightRoot.IsAlive())
            {
                _lightRoot.SetActive(false);
            }
        }
        finally
        {
            // A newer flash may have taken the slot since; only this flash's own source is cleared here.
            if (Interlocked.CompareExchange(ref _sequenceCts, null, cts) == cts)
            {
                cts.Dispose();
            }
        }
    }

    private void CancelRunningFlash()
    {
        var cts = Interlocked.Exchange(ref _sequenceCts, null);
        if (cts == null)
        {
            return;
        }
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already ended and disposed by its own flash: nothing left to stop.
        }
        cts.Dispose();
    }

    private static void SetAlpha(Light2D light, float alpha)
    {
        if (light.IsAlive())
        {
            light.Color = light.Color with { A = alpha };
        }
    }
}
