using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// The linear cross-fade at the intro's end and at every loop wrap: the other voice enters at the loop start, silent,
/// and takes over from the voice being heard.
/// </summary>
internal sealed class BgmCrossFade
{
    private const float DoneBlend = 0.9999f;
    private const float OverrunPastLoopEndSeconds = 0.005f;

    private readonly SegmentedBgmPlayer _settings;
    private readonly BgmVoicePair _voices;
    private AudioSource? _fadeOutVoice;
    private AudioSource? _fadeInVoice;
    private bool _running;
    private float _duration;
    private float _elapsed;

    public BgmCrossFade(SegmentedBgmPlayer settings, BgmVoicePair voices)
    {
        _settings = settings;
        _voices = voices;
    }

    public bool IsRunning => _running;

    public float Duration => _duration;

    /// <summary>Starts the fade once the voice being heard comes within the fade's length of its segment's end.</summary>
    public void TryBegin(SegmentedBgmPlayer.BgmPhase phase, float playbackVolume)
    {
        var clip = _settings.bgmClip;
        if (clip == null || phase is not (SegmentedBgmPlayer.BgmPhase.Intro or SegmentedBgmPlayer.BgmPhase.Loop))
        {
            return;
        }
        if (!_voices.TryGetSingleAudibleVoice(playbackVolume, out var audible))
        {
            return;
        }
        var intro = phase == SegmentedBgmPlayer.BgmPhase.Intro;
        var loopStart = _settings.loopStartSeconds;
        var boundary = intro ? loopStart : _settings.loopEndSeconds;
        var half = intro
            ? MathF.Max(0f, loopStart - MathF.Max(_settings.introStartSeconds, 0f)) / 2f
            : MathF.Max(0f, _settings.loopEndSeconds - loopStart) / 2f;
        var fade = MathF.Min(MathF.Max(_settings.crossFadeSeconds, 0.001f), half);
        if (audible.Time < boundary - fade)
        {
            return;
        }
        var incoming = _voices.OtherThan(audible);
        if (!incoming.IsAlive())
        {
            return;
        }
        incoming.Clip = clip;
        incoming.Stop();
        incoming.Time = _voices.ClampToClip(loopStart);
        incoming.Volume = 0f;
        incoming.Play();
        audible.Volume = playbackVolume;
        _fadeOutVoice = audible;
        _fadeInVoice = incoming;
        _duration = MathF.Max(fade, 0.0001f);
        _elapsed = 0f;
        _running = true;
    }

    /// <summary>Advances the fade by real time; true when it has just finished and the incoming voice plays alone.</summary>
    public bool Step(float unscaledDeltaSeconds, float playbackVolume)
    {
        _elapsed += unscaledDeltaSeconds;
        var blend = Mathf.Clamp01(_elapsed / _duration);
        ApplyBlend(blend, playbackVolume);
        if (blend < DoneBlend)
        {
            return false;
        }
        if (_fadeOutVoice.IsAlive())
        {
            _fadeOutVoice.Stop();
            _fadeOutVoice.Volume = playbackVolume;
        }
        if (_fadeInVoice.IsAlive())
        {
            _fadeInVoice.Volume = playbackVolume;
        }
        Clear();
        return true;
    }

    /// <summary>In the loop, the outgoing voice must never run on into the outro.</summary>
    public void StopOverrunningOutgoingVoice()
    {
        if (_running && _fadeOutVoice.IsAlive() && _fadeOutVoice.IsPlaying
            && _fadeOutVoice.Time >= _settings.loopEndSeconds + OverrunPastLoopEndSeconds)
        {
            _fadeOutVoice.Stop();
        }
    }

    public void ApplyVolume(float playbackVolume)
    {
        var blend = _duration <= 0.000001f ? 1f : Mathf.Clamp01(_elapsed / _duration);
        ApplyBlend(blend, playbackVolume);
    }

    /// <summary>The louder side of the fade, the outgoing one on a tie; none unless both sides are there.</summary>
    public AudioSource? LouderVoice()
    {
        if (!_running || !_fadeOutVoice.IsAlive() || !_fadeInVoice.IsAlive())
        {
            return null;
        }
        return _fadeInVoice.Volume > _fadeOutVoice.Volume ? _fadeInVoice : _fadeOutVoice;
    }

    public void Clear()
    {
        _running = false;
        _fadeOutVoice = null;
        _fadeInVoice = null;
        _duration = 0f;
        _elapsed = 0f;
    }

    private void ApplyBlend(float blend, float playbackVolume)
    {
        if (_fadeInVoice.IsAlive())
        {
            _fadeInVoice.Volume = playbackVolume * blend;
        }
        if (_fadeOutVoice.IsAlive())
        {
            _fadeOutVoice.Volume = playbackVolume * (1f - blend);
        }
    }
}
