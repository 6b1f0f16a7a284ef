using Zelka.Engine.Core;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Rendering;

namespace Zelka.Engine.Tests.Rendering;

/// <summary>
/// The one raylib window of the test process, opened by the first "Display" test that draws and closed when the
/// process exits. Each call gives a fresh engine state on the same window.
/// </summary>
internal static class DisplayWindow
{
    private static RaylibHost? _window;

    public static RaylibRenderer Renderer { get; } = new();

    public static GameHost Open()
    {
        if (_window == null)
        {
            _window = new RaylibHost(1280, 720, "Zelka display tests");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _window.Dispose();
        }
        EngineSystems.Register(Renderer);
        return _window.Host;
    }
}
