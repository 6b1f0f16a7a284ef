using System.Numerics;

namespace Zelka.Engine.Audio;

/// <summary>
/// The software mixer: every source's voices, placed relative to the listener, summed into float stereo at the
/// output rate. The main thread changes it only through commands and plain values; <see cref="Render"/> runs
/// on whichever thread pulls sound (the device's callback, or the main thread while there is no device) and
/// allocates nothing, never blocks and never throws.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Frames mixed in one pass; longer requests are split.</summary>
    internal const int BlockFrames = 1024;

    private const int CommandCapacity = 4096;

    private readonly MixerCommandQueue _commands = new(CommandCapacity);
    private readonly float[] _scratch = new float[BlockFrames * 2];
    private readonly float[] _discard = new float[BlockFrames * 2];
    private MixerSource[] _sources = [];
    private long _renderedFrames;
    private double _pendingSilentFrames;

    private float _listenerX;
    private float _listenerY;
    private float _listenerZ;
    private float _rightX = 1;
    private float _rightY;
    private float _rightZ;

    private Exception? _audioThreadError;
    private int _audioThreadErrorCount;
    private int _droppedCommands;
    private bool _driven;

    public AudioMixer(int sampleRate = AudioSettings.DefaultOutputSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    /// <summary>The engine's mixer: sources play on it and the audio device pulls it.</summary>
    public static AudioMixer Shared { get; } = new();

    public int SampleRate { get; }

    /// <summary>Seconds of sound mixed so far: the clock scheduled playback is measured on.</summary>
    public double DspTime => (double)Volatile.Read(ref _renderedFrames) / SampleRate;

    /// <summary>Set while an audio device pulls the mixer from its own thread; otherwise the host advances it.</summary>
    internal bool DrivenByDevice
    {
        get => Volatile.Read(ref _driven);
        set => Volatile.Write(ref _driven, value);
    }

    internal int SourceCount => Volatile.Read(ref _sources).Length;

    /// <summary>Main thread: the listener's position and its right axis (normalised here).</summary>
    public void SetListener(Vector3 position, Vector3 right)
    {
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        Volatile.Write(ref _listenerX, position.X);
        Volatile.Write(ref _listenerY, position.Y);
        Volatile.Write(ref _listenerZ, position.Z);
        Volatile.Write(ref _rightX, right.X);
        Volatile.Write(ref _rightY, right.Y);
        Volatile.Write(ref _rightZ, right.Z);
    }

    /// <summary>Main thread: a new source, silent until told to play.</summary>
    internal MixerSource CreateSource()
    {
        var source = new MixerSource(this);
        var current = _sources;
        var next = new MixerSource[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = source;
        Volatile.Write(ref _sources, next);
        return source;
    }

    /// <summary>Main thread: the source stops sounding at the next buffer.</summary>
    internal void RemoveSource(MixerSource source)
    {
        var current = _sources;
        var index = Array.IndexOf(current, source);
        if (index < 0)
        {
            return;
        }
        var next = new MixerSource[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        Volatile.Write(ref _sources, next);
    }

    /// <summary>Main thread: forgets every source (a new game host starts).</summary>
    internal void RemoveAllSources() => Volatile.Write(ref _sources, []);

    internal void Enqueue(in MixerCommand command)
    {
        if (!_commands.TryEnqueue(command))
        {
            Interlocked.Increment(ref _droppedCommands);
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames into <paramref name="interleavedStereo"/> (left, right, left...),
    /// overwriting it. Sound beyond full scale is clipped.
    /// </summary>
    public void Render(Span<float> interleavedStereo, int frames)
    {
        try
        {
            if (frames <= 0)
            {
                return;
            }
            var output = interleavedStereo[..(frames * 2)];
            ApplyCommands();
            var sources = Volatile.Read(ref _sources);
            var listener = new MixerListener(
                new Vector3(Volatile.Read(ref _listenerX), Volatile.Read(ref _listenerY), Volatile.Read(ref _listenerZ)),
                new Vector3(Volatile.Read(ref _rightX), Volatile.Read(ref _rightY), Volatile.Read(ref _rightZ)));
            for (var done = 0; done < frames; done += BlockFrames)
            {
                var count = Math.Min(BlockFrames, frames - done);
                RenderBlock(output.Slice(done * 2, count * 2), count, sources, listener);
            }
        }
        catch (Exception e)
        {
            interleavedStereo.Clear();
            ReportAudioThreadError(e);
        }
    }

    /// <summary>
    /// Main thread, while no device pulls the mixer: mixes the given span of time into nothing, so playback
    /// advances (clips end, scheduled sounds start) exactly as it would with sound.
    /// </summary>
    internal void AdvanceSilently(double seconds)
    {
        if (DrivenByDevice || seconds <= 0)
        {
            return;
        }
        _pendingSilentFrames += seconds * SampleRate;
        var frames = (long)_pendingSilentFrames;
        _pendingSilentFrames -= frames;
        while (frames > 0)
        {
            var count = (int)Math.Min(BlockFrames, frames);
            Render(_discard, count);
            frames -= count;
        }
    }

    /// <summary>Main thread: the first error the audio thread caught since the last call, and how many there were.</summary>
    internal bool TryTakeAudioThreadError(out Exception error, out int count)
    {
        var taken = Interlocked.Exchange(ref _audioThreadError, null);
        count = Interlocked.Exchange(ref _audioThreadErrorCount, 0);
        error = taken!;
        return taken is not null;
    }

    /// <summary>Main thread: commands refused because the audio thread fell behind, since the last call.</summary>
    internal int TakeDroppedCommandCount() => Interlocked.Exchange(ref _droppedCommands, 0);

    internal void ReportAudioThreadError(Exception error)
    {
        Interlocked.CompareExchange(ref _audioThreadError, error, null);
        Interlocked.Increment(ref _audioThreadErrorCount);
    }

    private void ApplyCommands()
    {
        var now = _renderedFrames;
        while (_commands.TryDequeue(out var command))
        {
            command.Source.Apply(command, now);
        }
    }

    private void RenderBlock(Span<float> output, int frames, MixerSource[] sources, in MixerListener listener)
    {
        output.Clear();
        var scratch = _scratch.AsSpan(0, frames * 2);
        var blockStart = _renderedFrames;
        foreach (var source in sources)
        {
            source.Render(output, scratch, frames, blockStart, listener);
        }
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
        Volatile.Write(ref _renderedFrames, blockStart + frames);
    }
}
