using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// The music's combat bass boost: a peaking-equalizer biquad on one music voice, run per buffer on the audio
/// thread. It reads the music player's published values once per buffer, without a lock, and writes silence
/// while the user mute is on.
/// </summary>
public sealed class BgmCombatBassVoiceFilter : Behaviour, IAudioFilter
{
    public const int MaxChannels = 8;

    private const float MuteGainFloor = 0.000001f;
    private const float MinAudibleBoostDb = 0.02f;

    private SegmentedBgmPlayer? _owner;
    private float[] _z1 = new float[MaxChannels];
    private float[] _z2 = new float[MaxChannels];

    // Set by the main thread, honoured by the audio thread at the start of its next buffer.
    private int _resetRequested;

    public void Initialize(SegmentedBgmPlayer owner)
    {
        Volatile.Write(ref _owner, owner);
        if (_z1.Length != MaxChannels || _z2.Length != MaxChannels)
        {
            _z1 = new float[MaxChannels];
            _z2 = new float[MaxChannels];
        }
        ResetFilterState();
    }

    /// <summary>Main thread: the state is zeroed before the next buffer is filtered.</summary>
    public void ResetFilterState() => Interlocked.Exchange(ref _resetRequested, 1);

    /// <summary>The peaking-equalizer coefficients, normalised by a0.</summary>
    public static void PeakingEqCoefficients(float sampleRate, float centerHz, float gainDb, float q,
        out float b0, out float b1, out float b2, out float a1, out float a2)
    {
        var fs = sampleRate <= 0f ? 48000f : sampleRate;
        var f0 = centerHz < 20f ? 20f : MathF.Min(centerHz, 0.45f * fs);
        var quality = MathF.Max(q, 0.1f);
        var a = MathF.Pow(10f, gainDb / 40f);
        var w0 = 2f * MathF.PI * f0 / fs;
        var alpha = MathF.Sin(w0) / (2f * quality);
        var n = 1f + alpha / a;
        b0 = (1f + alpha * a) / n;
        b1 = -2f * MathF.Cos(w0) / n;
        a1 = b1;
        b2 = (1f - alpha * a) / n;
        a2 = (1f - alpha / a) / n;
    }

    public void ProcessAudio(Span<float> samples, int channels)
    {
        var owner = Volatile.Read(ref _owner);
        if (owner == null || samples.Length == 0 || channels is < 1 or > MaxChannels)
        {
            return;
        }
        if (Interlocked.Exchange(ref _resetRequested, 0) != 0)
        {
            ClearState();
        }

        // Each shared value is read once for the whole buffer.
        var muteGain = owner.UserBgmMuteGainDsp;
        if (muteGain <= MuteGainFloor)
        {
            samples.Clear();
            ClearState();
            return;
        }
        var maxDb = owner.CombatBassBoostMaxDbDsp;
        var blend = owner.CombatBassBlendDsp;
        var q = owner.CombatBassQDsp;
        var centerHz = owner.CombatBassCenterHzDsp;
        var sampleRate = owner.CachedOutputSampleRateDsp;

        var gainDb = MathF.Max(0f, maxDb) * Math.Clamp(blend, 0f, 1f);
        if (gainDb < MinAudibleBoostDb)
        {
            ClearState();
            return;
        }
        PeakingEqCoefficients(sampleRate, centerHz, gainDb, q, out var b0, out var b1, out var b2, out var a1, out var a2);

        // Transposed direct form II; each channel's state lives in locals through its pass over the buffer.
        for (var c = 0; c < channels; c++)
        {
            var z1 = _z1[c];
            var z2 = _z2[c];
            for (var i = c; i < samples.Length; i += channels)
            {
                var x = samples[i];
                var y = b0 * x + z1;
                z1 = b1 * x - a1 * y + z2;
                z2 = b2 * x - a2 * y;
                samples[i] = Math.Clamp(y, -1f, 1f);
            }
            _z1[c] = z1;
            _z2[c] = z2;
        }
    }

    private void ClearState()
    {
        Array.Clear(_z1);
        Array.Clear(_z2);
    }
}
