namespace Zelka.Engine.Core;

/// <summary>The engine log. The game's messages are its exact strings; tests capture them with <see cref="Capture"/>.</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static readonly List<LogCapture> _captures = new();

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Collects every message logged until the capture is disposed.</summary>
    internal static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (_gate)
        {
            _captures.Add(capture);
        }
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (_gate)
        {
            _captures.Remove(capture);
        }
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message, context);
        lock (_gate)
        {
            foreach (var capture in _captures)
            {
                capture.Add(entry);
            }
        }
        Logged?.Invoke(entry);
    }
}
