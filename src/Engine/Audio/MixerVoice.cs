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
        Position = Math.Clamp(startSeconds * clip.Frequency, 0, clip.FrameCount);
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
            Position = Math.Clamp(seconds * Clip.Frequency, 0, Clip.FrameCount);
        }
    }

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

        var data = Clip.Data;
        var length = Clip.FrameCount;
        var inverse = 1f / frames;
        var dLL = (leftFromFirst - _lastLeftFromFirst) * inverse;
        var dLR = (leftFromSecond - _lastLeftFromSecond) * inverse;
        var dRL = (rightFromFirst - _lastRightFromFirst) * inverse;
        var dRR = (rightFromSecond - _lastRightFromSecond) * inverse;
        var position = Position;

        for (var i = first; i < frames; i++)
        {
            if (position >= length)
            {
                if (!loop || length == 0)
                {
                    Stop();
                    break;
                }
                position %= length;
            }
            var index = (int)position;
            var fraction = (float)(position - index);
            var next = index + 1;
            if (next >= length)
            {
                // Looping reads across the seam into the clip's start; otherwise the last frame holds.
                next = loop ? 0 : index;
            }
            var t = i + 1;
            var gLL = _lastLeftFromFirst + dLL * t;
            var gRL = _lastRightFromFirst + dRL * t;
            if (Clip.Channels == 1)
            {
                var a = data[index];
                var s = a + (data[next] - a) * fraction;
                stereo[2 * i] += s * gLL;
                stereo[2 * i + 1] += s * gRL;
            }
            else
            {
                var al = data[2 * index];
                var ar = data[2 * index + 1];
                var l = al + (data[2 * next] - al) * fraction;
                var r = ar + (data[2 * next + 1] - ar) * fraction;
                var gLR = _lastLeftFromSecond + dLR * t;
                var gRR = _lastRightFromSecond + dRR * t;
                stereo[2 * i] += l * gLL + r * gLR;
                stereo[2 * i + 1] += l * gRL + r * gRR;
            }
            position += step;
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
}
