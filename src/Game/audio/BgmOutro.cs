using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// The outro on voice 0: played once from its start, with an optional fade-in, until the clip's end.
/// </summary>
internal sealed class BgmOutro
{
    private readonly SegmentedBgmPlayer _settings;
    private readonly BgmVoicePair _voices;
    private bool _requested;
    private bool _fadeInActive;
    private float _fadeInDuration;
    private float _fadeInElapsed;

    public BgmOutro(SegmentedBgmPlayer settings, BgmVoicePair voices)
    {
        _settings = settings;
        _voices = voices;
    }

    /// <summary>Started and not yet ended.</summary>
    public bool IsRequested => _requested;

    public bool IsFadingIn => _fadeInActive;

    /// <summary>Stops whatever plays and starts the outro; the caller has checked that one may start.</summary>
    public void Start(AudioClip clip, float fadeInSeconds, float playbackVolume)
    {
        _requested = true;
        _fadeInElapsed = 0f;
        _fadeInDuration = MathF.Max(0f, fadeInSeconds);
        _fadeInActive = _fadeInDuration > 0.0001f;
        _voices.StopBoth(playbackVolume);
        _voices.GiveClip(clip);
        _voices.StartVoice0At(_settings.outroStartSeconds, _fadeInActive ? 0f : playbackVolume);
    }

    /// <summary>Forgets the outro, as a fresh intro does.</summary>
    public void Cancel()
    {
        _requested = false;
        _fadeInActive = false;
    }

    public void StopFadeIn() => _fadeInActive = false;

    /// <summary>Advances the fade-in by real time; it switches off outside the outro or without voice 0.</summary>
    public void StepFadeIn(float unscaledDeltaSeconds, bool inOutro, float playbackVolume)
    {
        _fadeInElapsed += unscaledDeltaSeconds;
        var voice0 = _voices.Voice0;
        if (!inOutro || !voice0.IsAlive())
        {
            _fadeInActive = false;
            return;
        }
        voice0.Volume = FadeInVolume(playbackVolume);
        if (_fadeInDuration <= 0.000001f || _fadeInElapsed >= _fadeInDuration - 0.0001f)
        {
            _fadeInActive = false;
            voice0.Volume = playbackVolume;
        }
    }

    public void ApplyVolume(float playbackVolume) => _voices.Voice0?.Volume = FadeInVolume(playbackVolume);

    /// <summary>True when the outro's voice has stopped or reached the clip's end; voice 0 is then stopped.</summary>
    public bool TryFinish()
    {
        var voice0 = _voices.Voice0;
        var clip = _settings.bgmClip;
        if (clip == null || !voice0.IsAlive())
        {
            return false;
        }
        if (voice0.IsPlaying && voice0.Time < clip.Length - SegmentedBgmPlayer.ClipEndEpsilon)
        {
            return false;
        }
        voice0.Stop();
        _requested = false;
        return true;
    }

    private float FadeInVolume(float playbackVolume) => _fadeInDuration <= 0.000001f
        ? playbackVolume
        : playbackVolume * Mathf.Clamp01(_fadeInElapsed / _fadeInDuration);
}
