using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// The music's two voices, on the player's children "BgmVoice0" and "BgmVoice1", each with its bass filter; voice 0
/// starts every segment, voice 1 only ever enters through a cross-fade.
/// </summary>
internal sealed class BgmVoicePair
{
    // Quieter than this, a voice no longer counts as the one being heard.
    private const float AudibleVolume = 0.0001f;

    private readonly SegmentedBgmPlayer _owner;
    private readonly AudioSource?[] _voices = new AudioSource?[2];
    private readonly BgmCombatBassVoiceFilter?[] _filters = new BgmCombatBassVoiceFilter?[2];

    public BgmVoicePair(SegmentedBgmPlayer owner) => _owner = owner;

    public AudioSource? Voice0 => _voices[0];

    public AudioSource? Get(int index) => _voices[index];

    public BgmCombatBassVoiceFilter? GetFilter(int index) => _filters[index];

    public AudioSource? OtherThan(AudioSource voice) => voice == _voices[0] ? _voices[1] : _voices[0];

    /// <summary>Finds or makes the voice children, each with an audio source and a filter bound to the player.</summary>
    public void Ensure()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].IsAlive() && _filters[i].IsAlive())
            {
                continue;
            }
            var name = i == 0 ? SegmentedBgmPlayer.Voice0Name : SegmentedBgmPlayer.Voice1Name;
            var voiceObject = FindDirectChild(name);
            if (voiceObject == null)
            {
                voiceObject = new SceneObject(name, _owner.Transform);
                voiceObject.Transform.LocalPosition = Vector3.Zero;
                voiceObject.Transform.LocalRotation = Quaternion.Identity;
                voiceObject.Transform.LocalScale = Vector3.One;
            }
            _voices[i] = voiceObject.GetComponent<AudioSource>() ?? AddVoiceSource(voiceObject);
            var filter = voiceObject.GetComponent<BgmCombatBassVoiceFilter>()
                ?? voiceObject.AddComponent<BgmCombatBassVoiceFilter>();
            filter.Initialize(_owner);
            _filters[i] = filter;
        }
    }

    /// <summary>Sources left on the player's own object would play beside the voices; the voices are children.</summary>
    public void DestroySourcesOnPlayerObject()
    {
        var own = new List<AudioSource>();
        _owner.SceneObject.GetComponents(own);
        foreach (var source in own)
        {
            EngineObject.Destroy(source);
        }
    }

    public void ApplyDefaults(float volume)
    {
        foreach (var voice in _voices)
        {
            if (!voice.IsAlive())
            {
                continue;
            }
            voice.PlayOnAwake = false;
            voice.Loop = false;
            voice.SpatialBlend = 0f;
            voice.Volume = volume;
            if (_owner.bgmClip != null)
            {
                voice.Clip = _owner.bgmClip;
            }
        }
    }

    public void GiveClip(AudioClip clip)
    {
        foreach (var voice in _voices)
        {
            voice?.Clip = clip;
        }
    }

    public void SetVolume(float volume)
    {
        foreach (var voice in _voices)
        {
            if (voice.IsAlive())
            {
                voice.Volume = volume;
            }
        }
    }

    /// <summary>Stops both voices and leaves each at <paramref name="volume"/>, ready for the next start.</summary>
    public void StopBoth(float volume)
    {
        foreach (var voice in _voices)
        {
            if (voice.IsAlive())
            {
                voice.Stop();
                voice.Volume = volume;
            }
        }
    }

    public void StartVoice0At(float seconds, float volume)
    {
        var voice0 = _voices[0];
        if (!voice0.IsAlive())
        {
            return;
        }
        voice0.Stop();
        voice0.Time = ClampToClip(seconds);
        voice0.Volume = volume;
        voice0.Play();
    }

    public float ClampToClip(float seconds) =>
        _owner.bgmClip == null ? 0f : Math.Clamp(seconds, 0f, MathF.Max(0f, _owner.bgmClip.Length - 0.0001f));

    public void ResetFilters()
    {
        foreach (var filter in _filters)
        {
            if (filter.IsAlive())
            {
                filter.ResetFilterState();
            }
        }
    }

    public AudioSource? SinglePlayingMusicVoice()
    {
        foreach (var voice in _voices)
        {
            if (IsPlayingMusic(voice))
            {
                return voice;
            }
        }
        return null;
    }

    /// <summary>
    /// The one voice that plays the music clip and can be heard; none when there is none or two. While the music as
    /// a whole is silent (muted, or at the bottom of a scene-load fade) every playing voice counts, so the segment
    /// schedule goes on unheard instead of letting the loop run into the outro and the clip's end.
    /// </summary>
    public bool TryGetSingleAudibleVoice(float playbackVolume, [NotNullWhen(true)] out AudioSource? audible)
    {
        audible = null;
        var count = 0;
        foreach (var voice in _voices)
        {
            if (IsAudibleMusicVoice(voice, playbackVolume))
            {
                audible = voice;
                count++;
            }
        }
        if (count != 1)
        {
            audible = null;
        }
        return audible != null;
    }

    /// <summary>The first voice that plays the music clip and can be heard, in voice order.</summary>
    public AudioSource? FirstAudibleVoice(float playbackVolume)
    {
        foreach (var voice in _voices)
        {
            if (IsAudibleMusicVoice(voice, playbackVolume))
            {
                return voice;
            }
        }
        return null;
    }

    public bool Voice0PlaysMusic()
    {
        var voice0 = _voices[0];
        return voice0.IsAlive() && voice0.Clip == _owner.bgmClip && voice0.IsPlaying;
    }

    private bool IsPlayingMusic([NotNullWhen(true)] AudioSource? voice) =>
        voice.IsAlive() && voice.IsPlaying && _owner.bgmClip != null && voice.Clip == _owner.bgmClip;

    private bool IsAudibleMusicVoice(AudioSource? voice, float playbackVolume) =>
        IsPlayingMusic(voice) && (playbackVolume < AudibleVolume || voice.Volume >= AudibleVolume);

    private static AudioSource AddVoiceSource(SceneObject voiceObject)
    {
        var source = voiceObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    private SceneObject? FindDirectChild(string name)
    {
        var transform = _owner.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }
        return null;
    }
}
