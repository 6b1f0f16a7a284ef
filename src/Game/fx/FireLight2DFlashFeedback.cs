using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Tweening;

/// <summary>
/// Flashes one 2D light (its colour's alpha is its brightness) in game time; a new flash replaces a running one.
/// </summary>
public sealed class FireLight2DFlashFeedback : IDisposable
{
    private readonly Light2D? _light;
    private readonly SceneObject? _lightRoot;
    private readonly FireLight2DFlashSettings _settings;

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
        var light = _light;
        Tween.Kill(light);
        if (_settings.activateLightRootOnFlash && _lightRoot.IsAlive())
        {
            _lightRoot.SetActive(true);
        }
        SetAlpha(light, _settings.peakAlpha);
        Tween.Sequence()
            .AppendInterval(MathF.Max(0f, _settings.holdSeconds))
            .Append(Tween.To(() => light.Color.A, a => SetAlpha(light, a), _settings.restAlpha, MathF.Max(0f, _settings.fadeDuration)))
            .SetTarget(light)
            .OnComplete(() =>
            {
                if (_settings.deactivateLightRootWhenAtRest && _lightRoot.IsAlive())
                {
                    _lightRoot.SetActive(false);
                }
            });
    }

    public void CancelFlash()
    {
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
    public void Dispose()
    {
        if (_light.IsAlive())
        {
            Tween.Kill(_light);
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
