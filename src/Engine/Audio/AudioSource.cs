using Zelka.Engine.Core;

namespace Zelka.Engine.Audio;

/// <summary>
/// Plays clips on the engine's mixer: flat (2D) or placed in the world (3D, linear roll-off between the
/// minimum and maximum distance from the listener, panned along the listener's right axis). Components on
/// the same object that implement <see cref="IAudioFilter"/> process its sound on the audio thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> _awake = new();

    private readonly List<IAudioFilter> _filterScratch = new();
    private MixerSource? _mixerSource;
    private AudioClip? _clip;
    private float _volume = 1;
    private float _pitch = 1;
    private bool _loop;
    private float _spatialBlend;
    private float _minDistance = 1;
    private float _maxDistance = 500;
    private double _pendingTime;

    /// <summary>Sources that have woken and are not destroyed; the audio system places them each frame.</summary>
    internal static List<AudioSource> Woken => _awake;

    /// <summary>Play the clip when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The clip Play uses; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _clip = value;
            _pendingTime = 0;
            _mixerSource?.Stop();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            _mixerSource?.Volume = _volume;
        }
    }

    /// <summary>Playback speed, also of one-shots: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0, value);
            _mixerSource?.Pitch = _pitch;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _mixerSource?.Loop = value;
        }
    }

    /// <summary>0 plays flat (2D), 1 fully placed at this object (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = Math.Clamp(value, 0, 1);
            _mixerSource?.SpatialBlend = _spatialBlend;
        }
    }

    /// <summary>Within this distance from the listener a placed sound plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = Math.Max(0, value);
            _mixerSource?.MinDistance = _minDistance;
        }
    }

    /// <summary>At and beyond this distance a placed sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            _maxDistance = Math.Max(0, value);
            _mixerSource?.MaxDistance = _maxDistance;
        }
    }

    /// <summary>True from Play until Stop, Pause or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _mixerSource is { IsPlaying: true };

    /// <summary>
    /// Seconds into the clip. Setting it while playing seeks; while stopped it is where the next Play starts.
    /// Clamped to the clip.
    /// </summary>
    public float Time
    {
        get => _mixerSource is null ? (float)_pendingTime : (float)_mixerSource.Time;
        set
        {
            var seconds = _clip is null ? 0 : Math.Clamp(value, 0, _clip.Length);
            _pendingTime = seconds;
            _mixerSource?.Seek(_clip, seconds);
        }
    }

    /// <summary>Starts the clip at <see cref="Time"/> when stopped or paused; restarts it from 0 while playing.</summary>
    public void Play() => PlayClip("Play", -1);

    /// <summary>Starts the clip at <see cref="Time"/> on the mixer clock (<see cref="AudioSettings.DspTime"/>).</summary>
    internal void PlayScheduled(double dspTime) =>
        PlayClip("PlayScheduled", (long)Math.Round(dspTime * AudioMixer.Shared.SampleRate));

    /// <summary>Stops the clip and every one-shot of this source; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        _pendingTime = 0;
        _mixerSource?.Stop();
    }

    internal void Pause() => _mixerSource?.Pause();

    internal void UnPause() => _mixerSource?.UnPause();

    /// <summary>Plays a clip once on top of whatever this source plays, at its volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null)
        {
            Log.Warning($"[AudioSource] PlayOneShot on '{Name}' was given no clip.", this);
            return;
        }
        if (!TryGetPlayableSource("PlayOneShot", out var source))
        {
            return;
        }
        PrepareToPlay(source);
        source.PlayOneShot(clip, Math.Max(0, volumeScale));
    }

    protected internal override void Awake()
    {
        var source = AudioMixer.Shared.CreateSource();
        source.Volume = _volume;
        source.Pitch = _pitch;
        source.Loop = _loop;
        source.SpatialBlend = _spatialBlend;
        source.MinDistance = _minDistance;
        source.MaxDistance = _maxDistance;
        source.Position = Transform.Position;
        if (_pendingTime > 0)
        {
            source.Seek(_clip, _pendingTime);
        }
        _mixerSource = source;
        _awake.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null && _mixerSource is { IsPlaying: false })
        {
            Play();
        }
    }

    protected internal override void OnDisable() => _mixerSource?.Stop();

    protected internal override void OnDestroy()
    {
        _awake.Remove(this);
        if (_mixerSource is not null)
        {
            AudioMixer.Shared.RemoveSource(_mixerSource);
            _mixerSource = null;
        }
    }

    /// <summary>Main thread, each frame: the object's position and its current filters go to the mixer.</summary>
    internal void SyncToMixer()
    {
        if (_mixerSource is null)
        {
            return;
        }
        _mixerSource.Position = Transform.Position;
        RefreshFilters();
    }

    /// <summary>A new host starts: the old sources are gone with their scene.</summary>
    internal static void ResetAll()
    {
        foreach (var source in _awake)
        {
            source._mixerSource = null;
        }
        _awake.Clear();
        AudioMixer.Shared.RemoveAllSources();
    }

    private bool TryGetPlayableSource(string operation, out MixerSource source)
    {
        source = _mixerSource!;
        if (_mixerSource is null || !IsActiveAndEnabled)
        {
            Log.Warning($"[AudioSource] {operation} on '{Name}' ignored: the source is disabled or inactive.", this);
            return false;
        }
        return true;
    }

    // A start frame of -1 plays at once.
    private void PlayClip(string operation, long startFrame)
    {
        if (!TryGetPlayableSource(operation, out var source))
        {
            return;
        }
        if (_clip is null)
        {
            Log.Warning($"[AudioSource] '{Name}' has no clip to play.", this);
            return;
        }
        var start = source.IsPlaying ? 0 : source.Time;
        PrepareToPlay(source);
        source.Play(_clip, start, startFrame);
    }

    /// <summary>The sound starts where the object is now and with the filters it has now.</summary>
    private void PrepareToPlay(MixerSource source)
    {
        source.Position = Transform.Position;
        RefreshFilters();
    }

    private void RefreshFilters()
    {
        if (_mixerSource is null)
        {
            return;
        }
        _filterScratch.Clear();
        SceneObject.GetComponents(_filterScratch);
        for (var i = _filterScratch.Count - 1; i >= 0; i--)
        {
            if (_filterScratch[i] is Behaviour { IsActiveAndEnabled: false })
            {
                _filterScratch.RemoveAt(i);
            }
        }
        var current = _mixerSource.Filters;
        if (current.Length == _filterScratch.Count && SameOrder(current, _filterScratch))
        {
            return;
        }
        _mixerSource.Filters = [.. _filterScratch];
    }

    private static bool SameOrder(IAudioFilter[] current, List<IAudioFilter> found)
    {
        for (var i = 0; i < current.Length; i++)
        {
            if (!ReferenceEquals(current[i], found[i]))
            {
                return false;
            }
        }
        return true;
    }
}
