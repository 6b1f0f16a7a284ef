/// <summary>Which device the prompts show glyphs and texts for.</summary>
public static class GameplayInputPromptDeviceTracker
{
    private static GameplayInputPromptDevice _currentDevice = GameplayInputPromptDevice.KeyboardMouse;

    public static GameplayInputPromptDevice CurrentDevice => _currentDevice;

    /// <summary>Sets the device in headless tests.</summary>
    internal static void SetDeviceForTests(GameplayInputPromptDevice device) => _currentDevice = device;
}
