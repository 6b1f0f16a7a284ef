using Zelka.Engine.Core;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Rendering;

namespace Zelka.Engine.Tests.Rendering;

/// <summary>
/// The one raylib window of the test process, opened on first use by the "Display" collection and closed after it.
/// </summary>
public sealed class DisplayWindow : IDisposable
{
    private RaylibHost? _host;

    public RaylibHost Open()
    {
        if (_host == null)
        {
            _host = new RaylibHost(1280, 720, "Zelka display tests");
            EngineSystems.Register(Renderer);
        }
        return _host;
    }

    public RaylibRenderer Renderer { get; } = new();

    public void Dispose()
    {
        EngineSystems.Unregister(Renderer);
        _host?.Dispose();
    }
}
