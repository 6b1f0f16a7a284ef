namespace ZELKA.Build.Runtime;

/// <summary>The build-version record, filled outside the game; the title shows its dotted number.</summary>
public sealed class GameBuildVersion
{
    public const string DefaultAssetPath = "Assets/Settings/Build/ZelkaBuildVersion.asset";

    public GameVersionNumber Number { get; set; } = new();

    public string BuildTimestamp { get; set; } = "";

    public string BuildTimestampShort { get; set; } = "";

    public string FormatDotVersionString() => Number.ToDotString();
}
