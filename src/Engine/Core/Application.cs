using System.Globalization;
using System.Reflection;

namespace Zelka.Engine.Core;

/// <summary>Process-wide facts and requests: where data is stored, the frame-rate target, quitting, the version.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    /// <summary>The folder for saves and preferences: $XDG_DATA_HOME/zelka, else ~/.local/share/zelka. Tests set it.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>Frames per second the desktop host aims for; -1 leaves it to vsync.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    internal static bool IsQuitRequested { get; private set; }

    /// <summary>The game's version string; the host sets it from the executable's assembly.</summary>
    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The system's UI culture, from which the game picks its default language. Tests set it.</summary>
    public static CultureInfo SystemCulture { get; set; } = CultureInfo.CurrentUICulture;

    /// <summary>False on desktop; the phone-only paths of the game stay off.</summary>
    public static bool IsMobilePlatform { get; set; }

    internal static bool IsFocused { get; set; } = true;

    public static void Quit() => IsQuitRequested = true;

    internal static void Reset()
    {
        IsQuitRequested = false;
        TargetFrameRate = -1;
        IsFocused = true;
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "zelka");
    }
}
