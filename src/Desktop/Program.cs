using Zelka.Engine.Core;
using Zelka.Engine.Raylib;

namespace Zelka.Desktop;

public static class Program
{
    public static int Main()
    {
        Log.Logged += WriteLog;
        try
        {
            using var window = new RaylibHost(1280, 720, "Zelka");
            Application.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
            GameScenes.RegisterAll();
            window.Run(GameScenes.MainTitlePath);
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Zelka could not run: " + ex);
            return 1;
        }
    }

    private static void WriteLog(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Level == LogLevel.Info ? entry.Message : $"{entry.Level}: {entry.Message}");
    }
}
