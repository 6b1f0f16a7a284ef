/*
 * Holds the three parts of a version and formats them with the invariant culture, independent of
 * system language: 1, 4 and 27 give "1.4.27", "1.4" or "1.4 (27)".
 */
using System.Globalization;

namespace ZELKA.Build.Runtime;

/// <summary>Major, minor and build number of a build.</summary>
public sealed class GameVersionNumber
{
    public int Major { get; set; }

    public int Minor { get; set; }

    public int Build { get; set; }

    public string ToDotString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Minor, Build);

    public string ToShortString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", Major, Minor);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1} ({2})", Major, Minor, Build);
}
