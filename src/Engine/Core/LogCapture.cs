/*
 * Gathers the entries that Log hands to every open capture, from whichever thread logged, until
 * Dispose takes this one off Log's list. Entries already gathered stay readable after that.
 */
namespace Zelka.Engine.Core;

/// <summary>Messages logged while the capture is open; thread-safe.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so callers can enumerate it while other threads keep adding.
                return _entries.ToArray();
            }
        }
    }

    public int Count(LogLevel level, string? containing = null) =>
        Entries.Count(e => e.Level == level && (containing == null || e.Message.Contains(containing, StringComparison.Ordinal)));

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose() => Log.Release(this);
}
