namespace Zelka.Engine.Audio;

/// <summary>One request from the main thread to the audio thread; a plain value so queueing allocates nothing.</summary>
internal readonly struct MixerCommand
{
    public MixerCommand(MixerCommandKind kind, MixerSource source, int generation, AudioClip? clip = null,
        double seconds = 0, long startFrame = -1, float volumeScale = 1)
    {
        Kind = kind;
        Source = source;
        Generation = generation;
        Clip = clip;
        Seconds = seconds;
        StartFrame = startFrame;
        VolumeScale = volumeScale;
    }

    public MixerCommandKind Kind { get; }

    public MixerSource Source { get; }

    /// <summary>The source's playback generation after this request (one-shots leave it unchanged).</summary>
    public int Generation { get; }

    public AudioClip? Clip { get; }

    /// <summary>Start or seek position in seconds of the clip.</summary>
    public double Seconds { get; }

    /// <summary>Mixer frame at which a scheduled play begins; -1 for at once.</summary>
    public long StartFrame { get; }

    public float VolumeScale { get; }
}
