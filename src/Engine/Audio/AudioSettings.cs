namespace Zelka.Engine.Audio;

/// <summary>The output format and clock of the engine's mixer.</summary>
public static class AudioSettings
{
    public const int DefaultOutputSampleRate = 48000;

    /// <summary>Frames per second the mixer produces (and the device plays).</summary>
    public static int OutputSampleRate => AudioMixer.Shared.SampleRate;

    /// <summary>Seconds of sound mixed so far; scheduled playback is set on this clock.</summary>
    internal static double DspTime => AudioMixer.Shared.DspTime;
}
