using Zelka.Engine.Core;
using Zelka.Engine.Storage;

namespace Zelk48.Platform;

/// <summary>
/// Phone haptics through the game's plugin class, at most one request per 0.04 s of real time, behind the
/// stored on/off preference. The first failing platform call switches phone haptics off for the process.
/// </summary>
public static class Haptics
{
    public const string EnabledKey = "haptics_enabled";
    public const float MinIntervalSeconds = 0.04f;
    public const string PluginClassName = "com.tovrik.zelka48.ZelkHaptics";
    public const string PluginMethodName = "play";

    private static float _lastPlayTime = float.NegativeInfinity;
    private static bool _platformFailed;
    private static bool _activityFetched;
    private static object? _activity;
    private static object? _plugin;

    /// <summary>Stored as 1 or 0; on when the key was never stored.</summary>
    public static bool Enabled
    {
        get => Prefs.GetInt(EnabledKey, 1) == 1;
        set
        {
            Prefs.SetInt(EnabledKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>How the plugin is reached; this build has no phone bridge, so the first call fails.</summary>
    internal static IHapticsBridge Bridge { get; set; } = new UnavailableBridge();

    internal static bool PlatformFailed => _platformFailed;

    public static void Play(HapticEvent hapticEvent)
    {
        // The native call exists only on phones; desktop pulses reach gamepads through their own path.
        if (!Enabled || _platformFailed || !Application.IsMobilePlatform)
        {
            return;
        }
        var now = Time.UnscaledTime;
        if (now - _lastPlayTime < MinIntervalSeconds)
        {
            return;
        }
        _lastPlayTime = now;
        try
        {
            if (!_activityFetched)
            {
                _activity = Bridge.GetCurrentActivity();
                _activityFetched = true;
            }
            _plugin ??= Bridge.FindClass(PluginClassName);
            if (_plugin == null)
            {
                return;
            }
            Bridge.CallStatic(_plugin, PluginMethodName, _activity, (int)hapticEvent);
        }
        catch (Exception e)
        {
            _platformFailed = true;
            Log.Warning("Haptics platform call failed; native haptic is disabled for this session. " + e.Message);
        }
    }

    /// <summary>Back to the state at the start of the process (tests).</summary>
    internal static void ResetForTests(IHapticsBridge? bridge = null)
    {
        Bridge = bridge ?? new UnavailableBridge();
        _lastPlayTime = float.NegativeInfinity;
        _platformFailed = false;
        _activityFetched = false;
        _activity = null;
        _plugin = null;
    }

    /// <summary>Desktop builds: there is no phone to reach, so no call is made.</summary>
    private sealed class UnavailableBridge : IHapticsBridge
    {
        public object? GetCurrentActivity() =>
            throw new PlatformNotSupportedException("The phone's haptics bridge is not available on this platform.");

        public object? FindClass(string className) =>
            throw new PlatformNotSupportedException("The phone's haptics bridge is not available on this platform.");

        public void CallStatic(object pluginClass, string methodName, object? activity, int hapticEvent) =>
            throw new PlatformNotSupportedException("The phone's haptics bridge is not available on this platform.");
    }
}
