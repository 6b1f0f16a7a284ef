using Zelka.Engine.Core;

namespace Zelka.Engine.Audio;

/// <summary>
/// A sound decoded to float samples at load: interleaved frames of one or two channels at the clip's own
/// frequency. The mixer resamples it to the output rate while it plays.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The frequency must be positive.");
        }
        Name = name;
        Data = interleavedSamples;
        Channels = channels;
        Frequency = frequency;
        FrameCount = interleavedSamples.Length / channels;
    }

    public string Name { get; }

    internal int Channels { get; }

    /// <summary>Frames per second of the stored samples.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one value per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>The interleaved samples; the audio thread reads them, nobody writes them after load.</summary>
    internal float[] Data { get; }

    /// <summary>Decodes a .wav or .ogg file; a missing or unreadable file logs a warning and gives null.</summary>
    public static AudioClip? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"[Audio] Sound file '{path}' does not exist.");
            return null;
        }
        if (!AudioClipLoader.TryLoad(path, out var clip, out var error))
        {
            Log.Warning($"[Audio] Could not read sound file '{path}': {error}.");
            return null;
        }
        return clip;
    }

    /// <summary>The resource loader: the path without extension names a .wav or .ogg file.</summary>
    internal static AudioClip? LoadResource(string pathWithoutExtension)
    {
        foreach (var extension in AudioClipLoader.Extensions)
        {
            var path = pathWithoutExtension + extension;
            if (File.Exists(path))
            {
                return Load(path);
            }
        }
        Log.Warning($"[Audio] No sound file '{pathWithoutExtension}' (.wav or .ogg).");
        return null;
    }

    public override string ToString() => Name;
}
