namespace Zelka.Engine.Input;

/// <summary>A named way of playing ("Keyboard&amp;Mouse", "Gamepad", "Joystick") with the devices it takes.</summary>
public sealed class InputControlScheme
{
    internal InputControlScheme(string name, string bindingGroup, IReadOnlyList<InputDeviceRequirement> deviceRequirements)
    {
        Name = name;
        BindingGroup = bindingGroup;
        DeviceRequirements = deviceRequirements;
    }

    public string Name { get; }

    /// <summary>The group that bindings of this scheme carry.</summary>
    internal string BindingGroup { get; }

    internal IReadOnlyList<InputDeviceRequirement> DeviceRequirements { get; }

    /// <summary>Whether any of the scheme's device requirements, required or optional, names the device's layout.</summary>
    public bool SupportsDevice(InputDevice device)
    {
        foreach (var requirement in DeviceRequirements)
        {
            if (InputControlPath.MatchesDevice(requirement.ControlPath, device))
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => Name;
}
