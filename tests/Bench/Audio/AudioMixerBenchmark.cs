using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zelka.Engine.Audio;

namespace Zelka.Bench.Audio;

/// <summary>
/// Ten seconds of sound from 32 looping placed voices, each through a peaking-equalizer filter, mixed in
/// device-sized buffers. Divide the mean by 10 s for the share of one core the mix needs.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessShortRun))]
public class AudioMixerBenchmark
{
    private const int Voices = 32;
    private const int Seconds = 10;
    private const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioMixer _mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        _mixer.SetListener(Vector3.Zero, Vector3.UnitX);
        for (var i = 0; i < Voices; i++)
        {
            var clip = Tone(110 + 37 * i, 44100);
            var source = _mixer.CreateSource();
            source.SpatialBlend = 1;
            source.MinDistance = 1;
            source.MaxDistance = 30;
            source.Position = new Vector3(MathF.Cos(i) * (i % 20), MathF.Sin(i) * (i % 20), 0);
            source.Pitch = 0.8f + 0.02f * i;
            source.Loop = true;
            source.Filters = [new BassBoost()];
            source.Play(clip, 0);
        }
        // Warm-up: the commands are applied and every path has run once.
        _mixer.Render(_buffer, BufferFrames);
    }

    [Benchmark]
    public float TenSecondsOf32PlacedFilteredVoices()
    {
        var total = Seconds * _mixer.SampleRate;
        for (var done = 0; done < total; done += BufferFrames)
        {
            _mixer.Render(_buffer, Math.Min(BufferFrames, total - done));
        }
        return _buffer[0];
    }

    /// <summary>Runs inside the bench process: the generated-project toolchain cannot find this project by its assembly name.</summary>
    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private static AudioClip Tone(float hertz, int frequency)
    {
        var samples = new float[frequency];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * hertz * i / frequency);
        }
        return new AudioClip("tone", samples, 1, frequency);
    }

    /// <summary>
    /// A 5 dB peaking boost at 160 Hz on stereo, coefficients once per buffer; the state lives in locals during a
    /// buffer so the two channels' recurrences run side by side.
    /// </summary>
    private sealed class BassBoost : IAudioFilter
    {
        private float _z1Left;
        private float _z2Left;
        private float _z1Right;
        private float _z2Right;

        public void ProcessAudio(Span<float> samples, int channels)
        {
            if (channels != 2)
            {
                return;
            }
            const float fs = 48000;
            var a = MathF.Pow(10, 5f / 40);
            var w0 = 2 * MathF.PI * 160 / fs;
            var alpha = MathF.Sin(w0) / (2 * 0.65f);
            var n = 1 + alpha / a;
            var b0 = (1 + alpha * a) / n;
            var b1 = -2 * MathF.Cos(w0) / n;
            var a1 = b1;
            var b2 = (1 - alpha * a) / n;
            var a2 = (1 - alpha / a) / n;
            var (z1L, z2L, z1R, z2R) = (_z1Left, _z2Left, _z1Right, _z2Right);
            for (var i = 0; i + 1 < samples.Length; i += 2)
            {
                var xL = samples[i];
                var xR = samples[i + 1];
                var yL = b0 * xL + z1L;
                var yR = b0 * xR + z1R;
                z1L = b1 * xL - a1 * yL + z2L;
                z1R = b1 * xR - a1 * yR + z2R;
                z2L = b2 * xL - a2 * yL;
                z2R = b2 * xR - a2 * yR;
                samples[i] = Math.Clamp(yL, -1, 1);
                samples[i + 1] = Math.Clamp(yR, -1, 1);
            }
            (_z1Left, _z2Left, _z1Right, _z2Right) = (z1L, z2L, z1R, z2R);
        }
    }
}
