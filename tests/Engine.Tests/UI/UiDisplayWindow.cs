using Raylib_cs;

namespace Zelka.Engine.Tests.UI;

/// <summary>
/// The process's one raylib window for the UI display tests: opened by the first test that draws (unless another
/// display fixture already opened one) and closed when the process exits. Tests draw frames themselves.
/// </summary>
internal static class UiDisplayWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static void Open()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            return;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "Zelka UI display tests");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The test window could not be opened.");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Raylib_cs.Raylib.CloseWindow();
    }
}
