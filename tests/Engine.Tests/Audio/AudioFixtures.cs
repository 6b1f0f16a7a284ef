using Zelka.Engine.Audio;

namespace Zelka.Engine.Tests.Audio;

/// <summary>Clips made in code and offline rendering helpers for the mixer tests.</summary>
internal static class AudioFixtures
{
    public const int Rate = AudioSettings.DefaultOutputSampleRate;

    public static AudioClip Sine(float hertz, float seconds, int frequency = Rate, float amplitude = 1)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hertz * i / frequency);
        }
        return new AudioClip("sine", samples, 1, frequency);
    }

    /// <summary>A constant level: whatever reaches the output is the gain applied to it.</summary>
    public static AudioClip Constant(float value, float seconds, int channels = 1, int frequency = Rate)
    {
        var samples = new float[(int)(seconds * frequency) * channels];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, channels, frequency);
    }

    /// <summary>Each frame holds its own time in seconds (keep it under 1 s of full scale), so the output tells where playback stands.</summary>
    public static AudioClip TimeRamp(float seconds, int frequency = Rate)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)i / frequency;
        }
        return new AudioClip("ramp", samples, 1, frequency);
    }

    public static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer, frames);
        return buffer;
    }

    public static float[] Channel(float[] stereo, int channel)
    {
        var result = new float[stereo.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = stereo[2 * i + channel];
        }
        return result;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Index of the last frame of a channel that is not silent, or -1.</summary>
    public static int LastSoundingFrame(float[] stereo)
    {
        for (var i = stereo.Length / 2 - 1; i >= 0; i--)
        {
            if (stereo[2 * i] != 0 || stereo[2 * i + 1] != 0)
            {
                return i;
            }
        }
        return -1;
    }
}
