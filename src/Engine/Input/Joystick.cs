namespace Zelka.Engine.Input;

/// <summary>
/// A generic HID controller the platform does not map to the gamepad layout. Its controls are whatever the
/// hardware reports, named "trigger" (first button), "button2".."buttonN", "stick" (first two axes), "z", "rz",
/// "hat" (first hat switch) and so on; find them by name with <see cref="InputControl.TryGetChild"/>.
/// </summary>
public sealed class Joystick : InputDevice
{
    private static readonly DeviceRoster<Joystick> _roster = new();

    public Joystick(string name = "Joystick") : base(name, "Joystick")
    {
    }

    public static Joystick? Current => _roster.Current;

    public static IReadOnlyList<Joystick> All => _roster.All;

    /// <summary>Adds a control while the device is being built by its backend, before it is added.</summary>
    internal T AddControl<T>(T control) where T : InputControl
    {
        if (Added)
        {
            throw new InvalidOperationException($"Joystick '{Name}' is already added; build its controls first.");
        }
        return AddChild(control);
    }

    internal override void MakeCurrent() => _roster.Current = this;

    internal override void OnAdded() => _roster.Add(this);

    internal override void OnRemoved() => _roster.Remove(this);
}
