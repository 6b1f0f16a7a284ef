namespace Zelka.Engine.Audio;

/// <summary>
/// Single-producer single-consumer ring of commands: the main thread enqueues, the audio thread drains.
/// Neither side locks or allocates; a full ring refuses the command and the caller reports it.
/// </summary>
internal sealed class MixerCommandQueue
{
    private readonly MixerCommand[] _items;
    private readonly int _mask;
    private long _head;
    private long _tail;

    public MixerCommandQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The capacity must be a power of two.");
        }
        _items = new MixerCommand[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    /// <summary>Main thread only.</summary>
    public bool TryEnqueue(in MixerCommand command)
    {
        var tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length)
        {
            return false;
        }
        _items[tail & _mask] = command;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Audio thread only.</summary>
    public bool TryDequeue(out MixerCommand command)
    {
        var head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        var index = head & _mask;
        command = _items[index];
        // Drop the references so finished clips and sources can be collected.
        _items[index] = default;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
