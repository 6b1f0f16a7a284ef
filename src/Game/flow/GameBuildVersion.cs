using System.Globalization;
using System.Reflection;

namespace ZELKA.Build.Runtime;

/// <summary>
/// The build-version record; the title shows its dotted number. The build writes the project's version and the
/// build time into the game assembly's metadata, and <see cref="Current"/> reads them back.
/// </summary>
public sealed class GameBuildVersion
{
    public const string DefaultAssetPath = "Assets/Settings/Build/ZelkaBuildVersion.asset";
    public const string VersionMetadataKey = "ZelkaBuildVersion";
    public const string TimestampMetadataKey = "ZelkaBuildTimestamp";

    private static readonly Lazy<GameBuildVersion?> _current = new(() => FromAssembly(typeof(GameBuildVersion).Assembly));

    /// <summary>This build's record, or null when the build wrote none (the title then shows the application version).</summary>
    public static GameBuildVersion? Current => _current.Value;

    public GameVersionNumber Number { get; set; } = new();

    public string BuildTimestamp { get; set; } = "";

    public string BuildTimestampShort { get; set; } = "";

    public string FormatDotVersionString() => Number.ToDotString();

    internal static GameBuildVersion? FromAssembly(Assembly assembly)
    {
        string? version = null;
        var timestamp = "";
        foreach (var attribute in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == VersionMetadataKey)
            {
                version = attribute.Value;
            }
            else if (attribute.Key == TimestampMetadataKey)
            {
                timestamp = attribute.Value ?? "";
            }
        }
        return TryParse(version, timestamp, out var record) ? record : null;
    }

    internal static bool TryParse(string? version, string timestamp, out GameBuildVersion record)
    {
        record = new GameBuildVersion();
        var parts = (version ?? "").Split('-', '+')[0].Split('.');
        if (parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var build))
        {
            return false;
        }
        record.Number = new GameVersionNumber { Major = major, Minor = minor, Build = build };
        record.BuildTimestamp = timestamp;
        record.BuildTimestampShort = timestamp.Length >= 10 ? timestamp[..10] : timestamp;
        return true;
    }
}
