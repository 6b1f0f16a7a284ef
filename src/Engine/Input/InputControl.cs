namespace Zelka.Engine.Input;

/// <summary>
/// One node of a device's control tree: a device, a stick, a button, an axis. Values change only when the input
/// system commits a frame, so everything read in a frame (edges included) holds for the whole frame.
/// </summary>
public abstract class InputControl
{
    private readonly List<InputControl> _children = [];
    private InputDevice? _device;

    protected InputControl(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public InputControl? Parent { get; private set; }

    public InputDevice Device => _device ?? throw new InvalidOperationException($"Control '{Name}' is not part of a device.");

    internal IReadOnlyList<InputControl> Children => _children;

    /// <summary>"/DeviceName/stick/x".</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>How far the control is actuated: 0 at rest, 1 for a full press or deflection.</summary>
    internal abstract float Magnitude { get; }

    /// <summary>Controls whose value moves without the player meaning anything (a pointer's position).</summary>
    internal bool IsNoisy { get; set; }

    /// <summary>A direct child by name (case-insensitive), or null.</summary>
    public InputControl? TryGetChild(string name)
    {
        foreach (var child in _children)
        {
            if (string.Equals(child.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return child;
            }
        }
        return null;
    }

    public override string ToString() => Path;

    protected T AddChild<T>(T child) where T : InputControl
    {
        if (child.Parent != null)
        {
            throw new InvalidOperationException($"Control '{child.Name}' already belongs to '{child.Parent.Name}'.");
        }
        if (TryGetChild(child.Name) != null)
        {
            throw new ArgumentException($"'{Name}' already has a control named '{child.Name}'.", nameof(child));
        }
        child.Parent = this;
        _children.Add(child);
        if (_device != null)
        {
            child.AttachTo(_device);
        }
        return child;
    }

    internal void AttachTo(InputDevice device)
    {
        _device = device;
        foreach (var child in _children)
        {
            child.AttachTo(device);
        }
    }

    /// <summary>Moves the pending state into the frame's state; children first.</summary>
    internal virtual void Commit()
    {
        foreach (var child in _children)
        {
            child.Commit();
        }
    }

    /// <summary>True when some non-noisy leaf changed this frame and rests above the noise floor.</summary>
    internal virtual bool WasActuatedThisFrame(float noiseFloor)
    {
        foreach (var child in _children)
        {
            if (!child.IsNoisy && child.WasActuatedThisFrame(noiseFloor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops pending and committed state back to rest.</summary>
    internal virtual void ResetState()
    {
        foreach (var child in _children)
        {
            child.ResetState();
        }
    }
}
