namespace Zelka.Engine.Input;

/// <summary>
/// Control paths: "&lt;Layout&gt;" names every added device of a layout (or of a layout it extends, so
/// "&lt;Gamepad&gt;/start" also finds the virtual pad and "&lt;Pointer&gt;/position" mice and touchscreens),
/// followed by child control names: "&lt;Gamepad&gt;/leftStick/x". Names match case-insensitively.
/// </summary>
internal static class InputControlPath
{
    /// <summary>Splits a path into its layout and child names; throws <see cref="FormatException"/> on a malformed path.</summary>
    public static (string Layout, string[] Children) Parse(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path[0] != '<')
        {
            throw new FormatException($"Control path '{path}' must start with '<Layout>'.");
        }
        var close = path.IndexOf('>');
        if (close <= 1)
        {
            throw new FormatException($"Control path '{path}' has no layout between '<' and '>'.");
        }
        var rest = path[(close + 1)..];
        if (rest.Length > 0 && rest[0] != '/')
        {
            throw new FormatException($"Control path '{path}' needs '/' after the layout.");
        }
        var children = rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return (path[1..close], children);
    }

    /// <summary>Whether the path's layout part names the device's layout.</summary>
    public static bool MatchesDevice(string path, InputDevice device) => device.MatchesLayout(Parse(path).Layout);

    /// <summary>Whether the path names exactly this control.</summary>
    public static bool Matches(string path, InputControl control)
    {
        var (layout, children) = Parse(path);
        return control.Device.MatchesLayout(layout) && Resolve(control.Device, children) == control;
    }

    /// <summary>Adds every control of the added devices that the path names; returns how many were added.</summary>
    public static int FindControls(string path, List<InputControl> results)
    {
        var (layout, children) = Parse(path);
        var count = 0;
        foreach (var device in InputSystem.Devices)
        {
            if (device.MatchesLayout(layout) && Resolve(device, children) is { } control)
            {
                results.Add(control);
                count++;
            }
        }
        return count;
    }

    /// <summary>The control a path names on one device (the layout part is not checked), or null.</summary>
    public static InputControl? Resolve(InputDevice device, string path) => Resolve(device, Parse(path).Children);

    private static InputControl? Resolve(InputDevice device, string[] children)
    {
        InputControl? control = device;
        foreach (var name in children)
        {
            control = control.TryGetChild(name);
            if (control == null)
            {
                return null;
            }
        }
        return control;
    }
}
