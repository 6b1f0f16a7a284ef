using Raylib_cs;
using Zelka.Engine.Core;

namespace Zelka.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable raylib window at 60 frames per second that runs the engine's frame loop.
/// Escape is the game's key, so it never closes the window. Set ZELKA_SCREENSHOT (a PNG path) and ZELKA_FRAMES to
/// save one screenshot after that many frames and exit: the smoke tests use it.
/// </summary>
public sealed class RaylibHost : IRenderBackend, IDisposable
{
    private readonly string? _screenshotPath;
    private readonly int _screenshotFrame;
    private readonly List<IDisposable> _services = new();
    private GameHost? _host;
    private bool _windowOpen;

    public RaylibHost(int width, int height, string title)
    {
        _screenshotPath = Environment.GetEnvironmentVariable("ZELKA_SCREENSHOT");
        _screenshotFrame = int.TryParse(Environment.GetEnvironmentVariable("ZELKA_FRAMES"), out var frames) ? frames : 90;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the first frame is drawn: the player never sees an empty window while the first scene loads.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        _windowOpen = Raylib_cs.Raylib.IsWindowReady();
        if (!_windowOpen)
        {
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(60);
        _host = new GameHost(this);
    }

    internal GameHost Host => _host ?? throw new ObjectDisposedException(nameof(RaylibHost));

    /// <summary>Keeps a backend service (audio device, input backend) alive until the window closes.</summary>
    public void Own(IDisposable service) => _services.Add(service);

    /// <summary>Loads the first scene and runs frames until the window closes or the game quits.</summary>
    public void Run(string firstScenePath)
    {
        var host = Host;
        host.Start(firstScenePath);
        var focused = true;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Application.IsQuitRequested)
        {
            var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                host.NotifyFocus(focused);
            }
            var target = Application.TargetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(target > 0 ? target : 60);
            host.Frame(Raylib_cs.Raylib.GetFrameTime());
            if (_screenshotPath != null && Time.FrameCount >= _screenshotFrame)
            {
                SaveScreenshot(_screenshotPath);
                break;
            }
        }
        host.NotifyQuit();
    }

    public void BeginDraw()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public void EndDraw()
    {
        Raylib_cs.Raylib.EndDrawing();
        if (Raylib_cs.Raylib.IsWindowHidden())
        {
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    private static void SaveScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        for (var i = _services.Count - 1; i >= 0; i--)
        {
            _services[i].Dispose();
        }
        _services.Clear();
        _host?.Dispose();
        _host = null;
        if (_windowOpen)
        {
            Raylib_cs.Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
