using System.Runtime.InteropServices;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Audio;
using Zelka.Engine.Raylib.Input;
using Zelka.Engine.Raylib.Rendering;
using Zelka.Engine.Raylib.UI;

namespace Zelka.Desktop;

public static class Program
{
    public static int Main()
    {
        Log.Logged += WriteLog;
        try
        {
            using var window = new RaylibHost(1280, 720, "Zelka");
            window.Own(new DesktopInput());
            EngineSystems.Register(new RaylibRenderer());
            window.Own(new UiRenderSystem());
            if (RaylibAudioDevice.TryStart() is { } audio)
            {
                window.Own(audio);
            }
            Application.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
            GameScenes.RegisterAll();
            GameStartup.RegisterAll();
            GameDataFiles.RemoveWriteLeftovers();
            // Ctrl-C and a polite kill end the game through its quit step, as closing the window does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            Log.Info($"[Program] Zelka {Application.Version} started.");
            // A developer switch for trying the phone's touch controls: the mouse becomes one finger.
            InputSystem.MouseAsTouch = Environment.GetEnvironmentVariable("ZELKA_MOUSE_AS_TOUCH") == "1";
            // A developer switch for trying a scene directly and for the screenshot smoke tests.
            var start = Environment.GetEnvironmentVariable("ZELKA_START_SCENE");
            window.Run(string.IsNullOrEmpty(start) ? GameScenes.MainTitlePath : start);
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Zelka could not run: " + ex);
            return 1;
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        // Launchers such as dotnet run pass the signal on to a process group that already got it, so a repeat
        // quits the same way rather than cutting the quit step short.
        context.Cancel = true;
        Log.Info($"[Program] {context.Signal} received: quitting.");
        Application.Quit();
    }

    private static void WriteLog(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Level == LogLevel.Info ? entry.Message : $"{entry.Level}: {entry.Message}");
    }
}
