using Zelka.Engine.Core;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Rendering;

namespace Zelka.Engine.Tests.Rendering;

/// <summary>
/// The one raylib window of the test process, opened by the first "Display" test that draws and closed when the
/// process exits. The renderer is registered only while a session is open, so headless tests that run later never
/// see the window's size or drawing.
/// </summary>
internal static class DisplayWindow
{
    private static RaylibHost? _window;

    public static RaylibRenderer Renderer { get; } = new();

    public static Session Open()
    {
        if (_window == null)
        {
            _window = new RaylibHost(1280, 720, "Zelka display tests");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _window.Dispose();
        }
        EngineSystems.Register(Renderer);
        return new Session(_window.Host);
    }

    public sealed class Session(GameHost host) : IDisposable
    {
        public GameHost Host { get; } = host;

        public void Dispose()
        {
            EngineSystems.Unregister(Renderer);
            Zelka.Engine.Rendering.Screen.Width = Zelka.Engine.Rendering.Screen.DefaultWidth;
            Zelka.Engine.Rendering.Screen.Height = Zelka.Engine.Rendering.Screen.DefaultHeight;
        }
    }
}
