namespace Zelk48.Platform;

/// <summary>
/// The way to the phone's haptics plugin class: the current activity, the plugin class handle and its static
/// call. Any member may throw when the platform cannot be reached.
/// </summary>
internal interface IHapticsBridge
{
    /// <summary>The current activity, read from the player class that owns it.</summary>
    object? GetCurrentActivity();

    /// <summary>A handle to the named class, or null when it is not there.</summary>
    object? FindClass(string className);

    void CallStatic(object pluginClass, string methodName, object? activity, int hapticEvent);
}
