namespace Zelka.Engine.Input;

/// <summary>
/// The root of a control tree. A device takes part in input only while it is added to the <see cref="InputSystem"/>.
/// Each kind keeps a "current" device: the last one actuated above the noise floor, or else the newest added.
/// </summary>
public abstract class InputDevice : InputControl
{
    protected InputDevice(string name, string layout, string? baseLayout = null) : base(name)
    {
        Layout = layout;
        BaseLayout = baseLayout;
        AttachTo(this);
    }

    /// <summary>The layout name that control paths use between angle brackets, such as "Gamepad".</summary>
    public string Layout { get; }

    /// <summary>The layout this one extends ("Pointer" for mice and touchscreens), matched by paths as well.</summary>
    internal string? BaseLayout { get; }

    /// <summary>How the device reaches the game ("XInput", "Linux", "Virtual"...); empty when unknown.</summary>
    public string InterfaceName { get; init; } = "";

    /// <summary>The product name the platform reports.</summary>
    internal string Product { get; init; } = "";

    public bool Added { get; internal set; }

    internal override float Magnitude => 0f;

    /// <summary>Whether a path's layout part (without brackets) names this device's layout or its base.</summary>
    internal bool MatchesLayout(string layout) =>
        string.Equals(layout, Layout, StringComparison.OrdinalIgnoreCase)
        || (BaseLayout != null && string.Equals(layout, BaseLayout, StringComparison.OrdinalIgnoreCase));

    /// <summary>Makes this device the current one of its kind.</summary>
    internal abstract void MakeCurrent();

    internal virtual void OnAdded()
    {
    }

    /// <summary>Called after the device left the device list; a current device hands over to the newest left.</summary>
    internal virtual void OnRemoved()
    {
    }
}
