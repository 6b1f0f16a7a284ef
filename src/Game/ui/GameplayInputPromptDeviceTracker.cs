using Zelka.Engine.Input;

/// <summary>Which device the prompts show glyphs and texts for.</summary>
public static class GameplayInputPromptDeviceTracker
{
    private static GameplayInputPromptDevice _currentDevice = GameplayInputPromptDevice.KeyboardMouse;

    public static GameplayInputPromptDevice CurrentDevice => _currentDevice;

    /// <summary>Called for every control that drives a gameplay action, for mouse movement and pad confirms.</summary>
    public static void NotifyControlUsed(InputControl? control, InputActionAsset? actions)
    {
        // Prompts do not follow the device yet; nothing listens for the change.
    }

    /// <summary>Sets the device in headless tests.</summary>
    internal static void SetDeviceForTests(GameplayInputPromptDevice device) => _currentDevice = device;
}
