using Zelka.Engine.Core;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zelka.Tests;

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

        /// <summary>
        /// Starts the scene, draws three frames and reads the window back; the picture is also saved as
        /// TestResults/<paramref name="fileName"/> to look at by eye. Disposing the shot unloads it.
        /// </summary>
        public Screenshot Shoot(string scenePath, Action build, string fileName)
        {
            SceneRegistry.Register(scenePath, build);
            Host.Start(scenePath);
            for (var i = 0; i < 3; i++)
            {
                Host.Frame(1f / 60f);
            }
            var shot = new Screenshot(RL.LoadImageFromScreen());
            try
            {
                var folder = Path.Combine(AppContext.BaseDirectory, "TestResults");
                Directory.CreateDirectory(folder);
                RL.ExportImage(shot.Image, Path.Combine(folder, fileName));
            }
            catch
            {
                shot.Dispose();
                throw;
            }
            return shot;
        }

        public void Dispose()
        {
            EngineSystems.Unregister(Renderer);
            Zelka.Engine.Rendering.Screen.Width = Zelka.Engine.Rendering.Screen.DefaultWidth;
            Zelka.Engine.Rendering.Screen.Height = Zelka.Engine.Rendering.Screen.DefaultHeight;
        }
    }

    public sealed class Screenshot(Raylib_cs.Image image) : IDisposable
    {
        public Raylib_cs.Image Image { get; } = image;

        public void Dispose() => RL.UnloadImage(Image);
    }
}
