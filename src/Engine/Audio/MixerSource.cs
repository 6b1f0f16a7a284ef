using System.Numerics;

namespace Zelka.Engine.Audio;

/// <summary>
/// The mixer's side of one audio source. Settings are plain values the main thread writes whole and the audio
/// thread reads once per buffer; playback changes travel as commands; the audio thread publishes play state
/// and time back, tagged with the generation of the last command it applied, so the main thread trusts them
/// only once they answer its latest request.
/// </summary>
internal sealed class MixerSource
{
    /// <summary>One-shots that may overlap on one source; a further one replaces the oldest.</summary>
    internal const int OneShotVoices = 8;

    private static readonly IAudioFilter[] NoFilters = [];

    private readonly AudioMixer _mixer;
    private readonly MixerVoice _main = new();
    private readonly MixerVoice[] _oneShots = new MixerVoice[OneShotVoices];

    // Written by the main thread, read by the audio thread.
    private float _volume = 1;
    private float _pitch = 1;
    private bool _loop;
    private float _spatialBlend;
    private float _minDistance = 1;
    private float _maxDistance = 500;
    private float _positionX;
    private float _positionY;
    private float _positionZ;
    private IAudioFilter[] _filters = NoFilters;

    // Main thread only: what the latest request makes of the state until the audio thread confirms it.
    private int _generation;
    private bool _expectedPlaying;
    private bool _expectedPaused;
    private double _expectedTime;

    // Written by the audio thread, read by the main thread.
    private int _publishedGeneration;
    private bool _publishedPlaying;
    private double _publishedTime;

    // Audio thread only.
    private double _stoppedTime;
    private long _oneShotOrder;

    internal MixerSource(AudioMixer mixer)
    {
        _mixer = mixer;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            _oneShots[i] = new MixerVoice();
        }
    }

    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, Math.Max(0, value));
    }

    /// <summary>Playback speed; 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => Volatile.Read(ref _pitch);
        set => Volatile.Write(ref _pitch, float.IsFinite(value)
            ? Math.Max(0, value)
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The pitch must be a finite number."));
    }

    public bool Loop
    {
        get => Volatile.Read(ref _loop);
        set => Volatile.Write(ref _loop, value);
    }

    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D).</summary>
    public float SpatialBlend
    {
        get => Volatile.Read(ref _spatialBlend);
        set => Volatile.Write(ref _spatialBlend, Math.Clamp(value, 0, 1));
    }

    public float MinDistance
    {
        get => Volatile.Read(ref _minDistance);
        set => Volatile.Write(ref _minDistance, Math.Max(0, value));
    }

    public float MaxDistance
    {
        get => Volatile.Read(ref _maxDistance);
        set => Volatile.Write(ref _maxDistance, Math.Max(0, value));
    }

    public Vector3 Position
    {
        get => new(Volatile.Read(ref _positionX), Volatile.Read(ref _positionY), Volatile.Read(ref _positionZ));
        set
        {
            Volatile.Write(ref _positionX, value.X);
            Volatile.Write(ref _positionY, value.Y);
            Volatile.Write(ref _positionZ, value.Z);
        }
    }

    /// <summary>The filters run in this order; the array is replaced whole, never edited in place.</summary>
    public IAudioFilter[] Filters
    {
        get => Volatile.Read(ref _filters);
        set => Volatile.Write(ref _filters, value.Length == 0 ? NoFilters : value);
    }

    /// <summary>True from Play (or PlayScheduled) until Stop, Pause or the end of a clip that does not loop.</summary>
    public bool IsPlaying => Volatile.Read(ref _publishedGeneration) == _generation
        ? Volatile.Read(ref _publishedPlaying)
        : _expectedPlaying;

    /// <summary>Seconds into the clip of the main voice.</summary>
    public double Time => Volatile.Read(ref _publishedGeneration) == _generation
        ? Volatile.Read(ref _publishedTime)
        : _expectedTime;

    public void Play(AudioClip clip, double startSeconds, long startFrame = -1)
    {
        _expectedPlaying = true;
        _expectedPaused = false;
        _expectedTime = ClampToClip(clip, startSeconds);
        Send(MixerCommandKind.Play, clip, _expectedTime, startFrame);
    }

    public void Stop()
    {
        _expectedPlaying = false;
        _expectedPaused = false;
        _expectedTime = 0;
        Send(MixerCommandKind.Stop);
    }

    /// <summary>Holds the main voice where it is; one-shots play on.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        _expectedTime = Time;
        _expectedPlaying = false;
        _expectedPaused = true;
        Send(MixerCommandKind.Pause);
    }

    public void UnPause()
    {
        if (!_expectedPaused)
        {
            return;
        }
        _expectedTime = Time;
        _expectedPlaying = true;
        _expectedPaused = false;
        Send(MixerCommandKind.UnPause);
    }

    public void Seek(AudioClip? clip, double seconds)
    {
        _expectedPlaying = IsPlaying;
        _expectedTime = clip is null ? 0 : ClampToClip(clip, seconds);
        Send(MixerCommandKind.Seek, clip, _expectedTime);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        _mixer.Enqueue(new MixerCommand(MixerCommandKind.PlayOneShot, this, _generation, clip, volumeScale: volumeScale));
    }

    private static double ClampToClip(AudioClip clip, double seconds) => Math.Clamp(seconds, 0, clip.Length);

    private void Send(MixerCommandKind kind, AudioClip? clip = null, double seconds = 0, long startFrame = -1)
    {
        _generation++;
        _mixer.Enqueue(new MixerCommand(kind, this, _generation, clip, seconds, startFrame));
    }

    /// <summary>Audio thread: applies one request.</summary>
    internal void Apply(in MixerCommand command, long nowFrame)
    {
        switch (command.Kind)
        {
            case MixerCommandKind.Play:
                _main.Start(command.Clip!, command.Seconds, Math.Max(command.StartFrame, nowFrame), 1, 0);
                break;
            case MixerCommandKind.Stop:
                _main.Stop();
                foreach (var voice in _oneShots)
                {
                    voice.Stop();
                }
                _stoppedTime = 0;
                break;
            case MixerCommandKind.Pause:
                if (_main.Active)
                {
                    _main.Paused = true;
                }
                break;
            case MixerCommandKind.UnPause:
                _main.Paused = false;
                break;
            case MixerCommandKind.Seek:
                if (_main.Active && ReferenceEquals(_main.Clip, command.Clip))
                {
                    _main.Seek(command.Seconds);
                }
                else
                {
                    _stoppedTime = command.Seconds;
                }
                break;
            case MixerCommandKind.PlayOneShot:
                StartOneShot(command.Clip!, command.VolumeScale, nowFrame);
                return;
        }
        Publish(command.Generation);
    }

    private void StartOneShot(AudioClip clip, float volumeScale, long nowFrame)
    {
        var chosen = _oneShots[0];
        foreach (var voice in _oneShots)
        {
            if (!voice.Active)
            {
                chosen = voice;
                break;
            }
            if (voice.StartOrder < chosen.StartOrder)
            {
                chosen = voice;
            }
        }
        chosen.Start(clip, 0, nowFrame, volumeScale, ++_oneShotOrder);
    }

    /// <summary>
    /// Audio thread: mixes this source's voices into <paramref name="scratch"/>, runs the filters over it and
    /// adds the result to <paramref name="output"/>.
    /// </summary>
    internal void Render(Span<float> output, Span<float> scratch, int frames, long blockStart, in MixerListener listener)
    {
        if (!HasSound())
        {
            Publish(_publishedGeneration);
            return;
        }
        scratch.Clear();

        var volume = Volume;
        var pitch = (double)Pitch;
        var loop = Loop;
        var blend = SpatialBlend;
        var flat = 1 - blend;
        var attenuation = 0f;
        var panLeft = 0f;
        var panRight = 0f;
        if (blend > 0)
        {
            var offset = Position - listener.Position;
            var distance = offset.Length();
            attenuation = LinearRollOff(distance, MinDistance, MaxDistance);
            var across = distance > 1e-6f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1, 1) : 0;
            var angle = (across + 1) * MathF.PI / 4;
            panLeft = MathF.Cos(angle);
            panRight = MathF.Sin(angle);
        }
        var placedLeft = blend * attenuation * panLeft;
        var placedRight = blend * attenuation * panRight;

        var rate = _mixer.SampleRate;
        var mainWasActive = _main.Active;
        MixVoice(_main, scratch, frames, blockStart, pitch / rate, loop, volume, flat, placedLeft, placedRight);
        foreach (var voice in _oneShots)
        {
            MixVoice(voice, scratch, frames, blockStart, pitch / rate, false, volume, flat, placedLeft, placedRight);
        }
        if (mainWasActive && !_main.Active)
        {
            // A clip that ran out starts again from its beginning.
            _stoppedTime = 0;
        }

        var filters = Filters;
        foreach (var filter in filters)
        {
            try
            {
                filter.ProcessAudio(scratch, 2);
            }
            catch (Exception e)
            {
                _mixer.ReportAudioThreadError(e);
            }
        }

        for (var i = 0; i < scratch.Length; i++)
        {
            output[i] += scratch[i];
        }
        Publish(_publishedGeneration);
    }

    /// <summary>Full volume within the minimum distance, silent beyond the maximum, a straight line between.</summary>
    internal static float LinearRollOff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
        {
            return 1;
        }
        if (distance >= maxDistance)
        {
            return 0;
        }
        return (maxDistance - distance) / (maxDistance - minDistance);
    }

    private static void MixVoice(MixerVoice voice, Span<float> scratch, int frames, long blockStart,
        double pitchPerOutputFrame, bool loop, float volume, float flat, float placedLeft, float placedRight)
    {
        if (!voice.Active || voice.Paused || voice.Clip is null)
        {
            return;
        }
        var clip = voice.Clip;
        var gain = volume * voice.VolumeScale;
        var step = pitchPerOutputFrame * clip.Frequency;
        if (clip.Channels == 1)
        {
            voice.Mix(scratch, frames, blockStart, step, loop,
                gain * (flat + placedLeft), 0, gain * (flat + placedRight), 0);
        }
        else
        {
            // Placed stereo is folded to mono before panning; flat stereo keeps its sides.
            var halfLeft = 0.5f * placedLeft;
            var halfRight = 0.5f * placedRight;
            voice.Mix(scratch, frames, blockStart, step, loop,
                gain * (flat + halfLeft), gain * halfLeft, gain * halfRight, gain * (flat + halfRight));
        }
    }

    private bool HasSound()
    {
        if (_main.Active)
        {
            return true;
        }
        foreach (var voice in _oneShots)
        {
            if (voice.Active)
            {
                return true;
            }
        }
        return false;
    }

    private void Publish(int generation)
    {
        var playing = _main.Active && !_main.Paused;
        Volatile.Write(ref _publishedPlaying, playing);
        Volatile.Write(ref _publishedTime, _main.Active ? _main.PositionSeconds : _stoppedTime);
        Volatile.Write(ref _publishedGeneration, generation);
    }
}
