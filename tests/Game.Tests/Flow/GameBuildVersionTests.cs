/*
 * Checks the version record that the build embeds and the parser behind it, which takes three
 * numeric parts, drops a suffix such as -beta+abc, and reports failure for a missing part, a
 * letter or null.
 */
using ZELKA.Build.Runtime;

namespace Zelka.Game.Tests.Flow;

public sealed class GameBuildVersionTests
{
    [Fact]
    public void TheBuildWritesTheProjectVersionIntoTheRecord()
    {
        var record = GameBuildVersion.Current;

        Assert.NotNull(record);
        Assert.Equal("0.1.0", record.FormatDotVersionString());
        Assert.NotEmpty(record.BuildTimestamp);
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3-beta+abc", "1.2.3")]
    [InlineData("1.2", null)]
    [InlineData("x.2.3", null)]
    [InlineData(null, null)]
    public void VersionStringsParseOrGiveNoRecord(string? version, string? expected)
    {
        var parsed = GameBuildVersion.TryParse(version, "", out var record);

        Assert.Equal(expected != null, parsed);
        // After a failed parse only the returned flag is checked, not the record.
        if (expected != null)
        {
            Assert.Equal(expected, record.FormatDotVersionString());
        }
    }
}
