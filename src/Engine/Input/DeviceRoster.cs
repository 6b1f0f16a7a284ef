namespace Zelka.Engine.Input;

/// <summary>The added devices of one kind, oldest first, and the current one among them.</summary>
internal sealed class DeviceRoster<T> where T : InputDevice
{
    private readonly List<T> _all = [];

    public T? Current { get; set; }

    public IReadOnlyList<T> All => _all;

    public void Add(T device) => _all.Add(device);

    /// <summary>A current device that leaves hands over to the newest left.</summary>
    public void Remove(T device)
    {
        _all.Remove(device);
        if (Current == device)
        {
            Current = _all.Count > 0 ? _all[^1] : null;
        }
    }
}
