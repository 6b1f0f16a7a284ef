using Zelka.Engine.Input;

/// <summary>
/// Remembers which kind of device the player used last, so prompts show its glyphs, and announces changes. The state
/// lives for the whole process: scene loads and returns to the title keep it.
/// </summary>
public static class GameplayInputPromptDeviceTracker
{
    private static GameplayInputPromptDevice _currentDevice = GameplayInputPromptDevice.KeyboardMouse;
    private static GameplayInputPromptDevice _lastNotifiedDevice = GameplayInputPromptDevice.KeyboardMouse;

    /// <summary>Raised with the resolved device whenever it differs from the one last announced.</summary>
    public static event Action<GameplayInputPromptDevice>? CurrentDeviceChanged;

    /// <summary>Mobile while the touch overlay prefers touch prompts, else the class of the last used control.</summary>
    public static GameplayInputPromptDevice CurrentDevice =>
        MobileControlsOverlay.IsMobileInputPromptPreferred ? GameplayInputPromptDevice.Mobile : _currentDevice;

    /// <summary>
    /// Called by gameplay input for every control that starts or performs one of its actions, for mouse movement and
    /// for gamepad confirm and cancel presses; <paramref name="actions"/> is the action asset when there is one.
    /// </summary>
    public static void NotifyControlUsed(InputControl? control, InputActionAsset? actions)
    {
        var device = DeviceOf(control);
        if (device == null)
        {
            return;
        }
        var resolved = FromControlSchemes(device, actions) ?? FromDeviceType(device);
        if (resolved == null)
        {
            return;
        }
        _currentDevice = resolved.Value;
        NotifyPromptContextChanged();
    }

    /// <summary>Resolves the device again and announces it when it changed; the touch overlay calls it when its mode applies.</summary>
    public static void NotifyPromptContextChanged()
    {
        var device = CurrentDevice;
        if (device == _lastNotifiedDevice)
        {
            return;
        }
        _lastNotifiedDevice = device;
        CurrentDeviceChanged?.Invoke(device);
    }

    /// <summary>Puts headless tests on a device as if it had been used and announced, without raising the change.</summary>
    internal static void SetDeviceForTests(GameplayInputPromptDevice device)
    {
        _currentDevice = device;
        _lastNotifiedDevice = device;
    }

    /// <summary>The device at the root of the control's tree; none for a control that belongs to no device.</summary>
    private static InputDevice? DeviceOf(InputControl? control)
    {
        while (control?.Parent != null)
        {
            control = control.Parent;
        }
        return control as InputDevice;
    }

    /// <summary>The first scheme of the asset, in its order, that supports the device and is one of ours decides.</summary>
    private static GameplayInputPromptDevice? FromControlSchemes(InputDevice device, InputActionAsset? actions)
    {
        if (actions == null)
        {
            return null;
        }
        foreach (var scheme in actions.ControlSchemes)
        {
            if (!scheme.SupportsDevice(device))
            {
                continue;
            }
            switch (scheme.Name)
            {
                case "Gamepad":
                case "Joystick":
                    return GameplayInputPromptDevice.Gamepad;
                case "Keyboard&Mouse":
                    return GameplayInputPromptDevice.KeyboardMouse;
            }
        }
        return null;
    }

    /// <summary>Pads and joysticks are Gamepad, keyboards and mice KeyboardMouse; other devices (touch) decide nothing.</summary>
    private static GameplayInputPromptDevice? FromDeviceType(InputDevice device) => device switch
    {
        Gamepad or Joystick => GameplayInputPromptDevice.Gamepad,
        Keyboard or Mouse => GameplayInputPromptDevice.KeyboardMouse,
        _ => null,
    };
}
