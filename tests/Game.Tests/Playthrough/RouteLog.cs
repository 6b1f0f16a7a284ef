using System.Globalization;
using Xunit.Abstractions;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>
/// One line per route event, in a form tools can read (<c>route: checkpoint CP_03_Entry t=125.0</c>), written to the
/// test's output as it happens. <see cref="Events"/> keeps the lines without their times, for the assertions.
/// </summary>
internal sealed class RouteLog
{
    private readonly ITestOutputHelper _output;
    private readonly List<string> _lines = new();
    private readonly List<string> _events = new();

    public RouteLog(ITestOutputHelper output) => _output = output;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Each line's event without its time: "level Level_03", "boss hit 2", "success screen".</summary>
    public IReadOnlyList<string> Events => _events;

    public void Add(string what, float gameTime, string? tail = null)
    {
        var line = $"route: {what} t={Seconds(gameTime)}" + (tail == null ? "" : " " + tail);
        _lines.Add(line);
        _events.Add(what);
        _output.WriteLine(line);
    }

    public void Done(float gameTime, double wallSeconds)
    {
        var line = $"route: done game={Seconds(gameTime)}s wall={Seconds((float)wallSeconds)}s";
        _lines.Add(line);
        _output.WriteLine(line);
    }

    public override string ToString() => string.Join("\n", _lines);

    private static string Seconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);
}
