using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelka.Engine.Audio;

/// <summary>
/// One clip playing on a source: the read position and the gains of the previous buffer. Audio thread only.
/// </summary>
internal sealed class MixerVoice
{
    private float _lastLeftFromFirst;
    private float _lastLeftFromSecond;
    private float _lastRightFromFirst;
    private float _lastRightFromSecond;
    private bool _hasLastGains;

    public AudioClip? Clip { get; private set; }

    /// <summary>Read position in frames of the clip.</summary>
    public double Position { get; set; }

    public bool Active { get; private set; }

    public bool Paused { get; set; }

    /// <summary>Mixer frame of the first audible sample; earlier frames stay silent.</summary>
    public long StartFrame { get; private set; }

    public float VolumeScale { get; private set; }

    /// <summary>Order of starting, used to steal the oldest one-shot.</summary>
    public long StartOrder { get; private set; }

    public double PositionSeconds => Clip is null ? 0 : Position / Clip.Frequency;

    public void Start(AudioClip clip, double startSeconds, long startFrame, float volumeScale, long startOrder)
    {
        Clip = clip;
        Position = ToFrames(clip, startSeconds);
        StartFrame = startFrame;
        VolumeScale = volumeScale;
        StartOrder = startOrder;
        Paused = false;
        Active = true;
        _hasLastGains = false;
    }

    public void Seek(double seconds)
    {
        if (Clip is not null)
        {
            Position = ToFrames(Clip, seconds);
        }
    }

    // The read position indexes the samples unchecked, so it must always lie inside the clip.
    private static double ToFrames(AudioClip clip, double seconds) =>
        double.IsFinite(seconds) ? Math.Clamp(seconds * clip.Frequency, 0, clip.FrameCount) : 0;

    public void Stop()
    {
        Active = false;
        Paused = false;
        Clip = null;
        Position = 0;
    }

    /// <summary>
    /// Adds this voice into <paramref name="stereo"/> (interleaved, <paramref name="frames"/> long, the block
    /// starting at mixer frame <paramref name="blockStart"/>). Gains are the 2x2 matrix from clip channels to
    /// output channels, ramped from the previous block's so volume and pan changes do not click.
    /// </summary>
    public void Mix(Span<float> stereo, int frames, long blockStart, double step, bool loop,
        float leftFromFirst, float leftFromSecond, float rightFromFirst, float rightFromSecond)
    {
        if (!Active || Paused || Clip is null || blockStart + frames <= StartFrame)
        {
            return;
        }
        var first = (int)Math.Max(0, StartFrame - blockStart);
        if (!_hasLastGains)
        {
            _lastLeftFromFirst = leftFromFirst;
            _lastLeftFromSecond = leftFromSecond;
            _lastRightFromFirst = rightFromFirst;
            _lastRightFromSecond = rightFromSecond;
            _hasLastGains = true;
        }

        var clip = Clip;
        var inverse = 1f / frames;
        var ramp = new GainRamp(
            _lastLeftFromFirst, (leftFromFirst - _lastLeftFromFirst) * inverse,
            _lastLeftFromSecond, (leftFromSecond - _lastLeftFromSecond) * inverse,
            _lastRightFromFirst, (rightFromFirst - _lastRightFromFirst) * inverse,
            _lastRightFromSecond, (rightFromSecond - _lastRightFromSecond) * inverse);
        var position = clip.Channels == 1
            ? MixMono(clip, stereo, first, frames, Position, step, loop, ramp)
            : MixStereo(clip, stereo, first, frames, Position, step, loop, ramp);
        if (position < 0)
        {
            Stop();
        }

        if (Active)
        {
            Position = position;
        }
        _lastLeftFromFirst = leftFromFirst;
        _lastLeftFromSecond = leftFromSecond;
        _lastRightFromFirst = rightFromFirst;
        _lastRightFromSecond = rightFromSecond;
    }

    /// <summary>Returns the new read position, or -1 when a clip that does not loop ran out.</summary>
    private static double MixMono(AudioClip clip, Span<float> stereo, int first, int frames, double position,
        double step, bool loop, in GainRamp ramp)
    {
        var length = clip.FrameCount;
        ref var data = ref MemoryMarshal.GetArrayDataReference(clip.Data);
        ref var output = ref MemoryMarshal.GetReference(stereo);
        for (var i = first; i < frames; i++)
        {
            if (!TryReadHead(ref position, length, loop, out var index, out var next, out var fraction))
            {
                return -1;
            }
            var a = Unsafe.Add(ref data, index);
            var s = a + (Unsafe.Add(ref data, next) - a) * fraction;
            var t = i + 1;
            Unsafe.Add(ref output, 2 * i) += s * (ramp.LeftFromFirst + ramp.LeftFromFirstStep * t);
            Unsafe.Add(ref output, 2 * i + 1) += s * (ramp.RightFromFirst + ramp.RightFromFirstStep * t);
            position += step;
        }
        return position;
    }

    private static double MixStereo(AudioClip clip, Span<float> stereo, int first, int frames, double position,
        double step, bool loop, in GainRamp ramp)
    {
        var length = clip.FrameCount;
        ref var data = ref MemoryMarshal.GetArrayDataReference(clip.Data);
        ref var output = ref MemoryMarshal.GetReference(stereo);
        for (var i = first; i < frames; i++)
        {
            if (!TryReadHead(ref position, length, loop, out var index, out var next, out var fraction))
            {
                return -1;
            }
            var al = Unsafe.Add(ref data, 2 * index);
            var ar = Unsafe.Add(ref data, 2 * index + 1);
            var l = al + (Unsafe.Add(ref data, 2 * next) - al) * fraction;
            var r = ar + (Unsafe.Add(ref data, 2 * next + 1) - ar) * fraction;
            var t = i + 1;
            Unsafe.Add(ref output, 2 * i) += l * (ramp.LeftFromFirst + ramp.LeftFromFirstStep * t)
                + r * (ramp.LeftFromSecond + ramp.LeftFromSecondStep * t);
            Unsafe.Add(ref output, 2 * i + 1) += l * (ramp.RightFromFirst + ramp.RightFromFirstStep * t)
                + r * (ramp.RightFromSecond + ramp.RightFromSecondStep * t);
            position += step;
        }
        return position;
    }

    /// <summary>
    /// Wraps a looping read position into the clip and gives the two frames to blend and how far between them it
    /// lies; false when a clip that does not loop ran out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadHead(ref double position, int length, bool loop, out int index, out int next, out float fraction)
    {
        if (position >= length)
        {
            if (!loop || length == 0)
            {
                index = 0;
                next = 0;
                fraction = 0;
                return false;
            }
            position %= length;
        }
        index = (int)position;
        fraction = (float)(position - index);
        // Looping reads across the seam into the clip's start; otherwise the last frame holds.
        next = index + 1 < length ? index + 1 : loop ? 0 : index;
        return true;
    }

    /// <summary>Gains at the start of a block and their change per frame.</summary>
    private readonly record struct GainRamp(
        float LeftFromFirst, float LeftFromFirstStep,
        float LeftFromSecond, float LeftFromSecondStep,
        float RightFromFirst, float RightFromFirstStep,
        float RightFromSecond, float RightFromSecondStep);
}
