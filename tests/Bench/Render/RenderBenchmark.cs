/*
 * Measures what a frame costs through the engine, through hand-written raylib calls and for a bare
 * cleared window. Run opens the window, registers the renderer and the scene, starts the host and
 * only then creates RawLoop, which copies the light polygons from the engine's running lights.
 * Measure calls the three frame actions in turn and returns sorted times, which Percentile and
 * Print turn into the table. RawLoop holds its own GPU resources and must be disposed while the
 * window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Raylib;
using Zelka.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;
using EngineColor = Zelka.Engine.Core.Color;

namespace Zelka.Bench.Render;

/// <summary>
/// Frame times of <see cref="RenderBenchScene"/> drawn through the engine and then through a raw raylib loop that
/// draws the same primitives (lightmap triangles into a render texture, tile quads, lit sprites, shapes) with
/// nothing in between. Run under a display: xvfb-run -a dotnet run -c Release --project tests/Bench -- render
/// </summary>
internal static class RenderBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 600;
    /// <summary>
    /// Only a key: Run registers the scene's Build method under it and starts the host with the
    /// same string.
    /// </summary>
    private const string ScenePath = "Assets/Scenes/RenderBench.scene";

    public static int Run()
    {
        // Comes first because loading textures and shaders needs the window's graphics context.
        // Using variables are disposed in reverse order, so the raw loop declared later frees its
        // resources before this window closes.
        using var window = new RaylibHost(Width, Height, "Zelka render benchmark");
        // Frame pacing off: the figures are what a frame costs, not the 60 Hz wait.
        RL.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        EngineSystems.Register(renderer);
        var scene = new RenderBenchScene();
        SceneRegistry.Register(ScenePath, scene.Build);
        var host = window.Host;
        host.Start(ScenePath);

        // Has to follow host.Start: the constructor reads Lighting2D.Lights, which the scene's
        // Build fills.
        using var raw = new RawLoop(scene);
        // The two loops take turns frame by frame, so a change in the machine's load touches both alike.
        var (engine, rawTimes, empty) = Measure(
            () => host.Frame(1f / 60f),
            raw.Frame,
            // What presenting a cleared window costs on its own (under Xvfb: the copy to the X server).
            () =>
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                RL.EndDrawing();
            });
        EngineSystems.Unregister(renderer);

        Console.WriteLine($"Render benchmark: {RenderBenchScene.LevelSize}x{RenderBenchScene.LevelSize} tiles, "
            + $"{RenderBenchScene.LightCount} lights, {RenderBenchScene.SpriteCount} sprites, {RenderBenchScene.ShapeCount} shapes, "
            + $"{Width}x{Height}, {MeasuredFrames} frames each after {WarmUpFrames} warm-up frames, taking turns");
        Console.WriteLine($"{"",-8} {"median ms",10} {"p99 ms",10}");
        Print("engine", engine);
        Print("raw", rawTimes);
        Print("empty", empty);
        // Both medians include the cost of presenting the window; the "empty" figure is printed
        // beside them, not subtracted.
        Console.WriteLine($"engine / raw (median): {Percentile(engine, 0.5) / Percentile(rawTimes, 0.5):0.00}x");
        return 0;
    }

    /// <summary>
    /// Times the three actions for 660 rounds and returns one array of milliseconds per action, in
    /// the order of the parameters. The arrays come back sorted ascending, which Percentile relies
    /// on, so the frame order is lost.
    /// </summary>
    private static (double[] A, double[] B, double[] C) Measure(Action a, Action b, Action c)
    {
        Action[] frames = [a, b, c];
        var times = frames.Select(_ => new double[MeasuredFrames]).ToArray();
        var clock = new Stopwatch();
        // Negative rounds are the warm-up: -60 to -1 run the frames but store nothing, and round 0
        // fills the first slot.
        for (var i = -WarmUpFrames; i < MeasuredFrames; i++)
        {
            for (var f = 0; f < frames.Length; f++)
            {
                clock.Restart();
                frames[f]();
                if (i >= 0)
                {
                    times[f][i] = clock.Elapsed.TotalMilliseconds;
                }
            }
        }
        foreach (var t in times)
        {
            Array.Sort(t);
        }
        return (times[0], times[1], times[2]);
    }

    /// <summary>
    /// Picks one sample by rank, without interpolation, from an ascending and non-empty array. With
    /// 600 samples, 0.5 reads index 300 and 0.99 reads index 594; the Min keeps p = 1 at 599
    /// instead of running past the end.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];

    private static void Print(string name, double[] sorted) =>
        Console.WriteLine($"{name,-8} {Percentile(sorted, 0.5),10:0.00} {Percentile(sorted, 0.99),10:0.00}");

    /// <summary>The same picture in plain raylib calls, from geometry prepared once.</summary>
    private sealed class RawLoop : IDisposable
    {
        private readonly RenderBenchScene _scene;
        /// <summary>
        /// World polygons already converted to pixels, one per lamp, at the same index as in the
        /// scene's Lights. They stay valid only while the camera, lamps and walls do not change.
        /// </summary>
        private readonly List<Vector2[]> _lightPolygons = new();
        private readonly RenderTexture2D _lightmap;
        private readonly Shader _lit;
        private readonly int _lightTexLocation;
        private readonly int _lightViewportLocation;
        private readonly Texture2D _crate;
        /// <summary>
        /// Pixels per world unit: 720 / (2 × 64) = 5.625, which is also the side of a drawn cell.
        /// As a field initialiser it is set before the constructor body calls ToPixels.
        /// </summary>
        private readonly float _scale = Height / (2f * RenderBenchScene.CameraSize);

        public RawLoop(RenderBenchScene scene)
        {
            // Must be assigned before the loop below, since ToPixels reads the camera position
            // from it.
            _scene = scene;
            // The engine keeps each lamp's polygon until a lamp or a wall changes, so the raw loop may keep them too.
            foreach (var light in Lighting2D.Lights)
            {
                _lightPolygons.Add(light.VisibilityPolygon().Select(ToPixels).ToArray());
            }
            _lightmap = RL.LoadRenderTexture(Width, Height);
            RL.SetTextureFilter(_lightmap.Texture, TextureFilter.Bilinear);
            var shaders = ContentPaths.Combine("shaders");
            _lit = RL.LoadShader(Path.Combine(shaders, "default.vs"), Path.Combine(shaders, "sprite_lit.fs"));
            _lightTexLocation = RL.GetShaderLocation(_lit, "_LightTex");
            _lightViewportLocation = RL.GetShaderLocation(_lit, "_LightViewport");
            var image = RL.GenImageColor(32, 32, Raylib_cs.Color.White);
            _crate = RL.LoadTextureFromImage(image);
            // The texture has its own copy on the GPU by now, so the image in main memory can go.
            RL.UnloadImage(image);
        }

        /// <summary>
        /// Puts the camera position at the window's centre and flips y, because world y grows
        /// upwards and pixel y downwards. World (0, 0) becomes (280, 720) and (128, 128) becomes
        /// (1000, 0).
        /// </summary>
        private Vector2 ToPixels(Vector2 world) =>
            new(Width * 0.5f + (world.X - _scene.CameraPosition.X) * _scale, Height * 0.5f - (world.Y - _scene.CameraPosition.Y) * _scale);

        public void Frame()
        {
            // The lightmap is finished before the window is drawn, because the crates' shader
            // samples it later in the same frame. Clearing to the ambient colour gives the floor
            // onto which the lamps add.
            RL.BeginTextureMode(_lightmap);
            RL.ClearBackground(ToRaylib(RenderBenchScene.Ambient));
            RL.BeginBlendMode(BlendMode.Additive);
            for (var l = 0; l < _lightPolygons.Count; l++)
            {
                var (origin, size, colour) = _scene.Lights[l];
                var centre = ToPixels(origin);
                var polygon = _lightPolygons[l];
                var c = ToRaylib(colour);
                Rlgl.Begin((int)DrawMode.Triangles);
                // Draws the polygon as a fan, one triangle from the centre to each edge; the
                // remainder joins the last corner to the first.
                for (var i = 0; i < polygon.Length; i++)
                {
                    var a = polygon[i];
                    var b = polygon[(i + 1) % polygon.Length];
                    // Asked before the first vertex, so that a full batch is flushed between
                    // triangles and not inside one.
                    Rlgl.CheckRenderBatchLimit(3);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex2f(centre.X, centre.Y);
                    Fade(c, centre, a, size);
                    Fade(c, centre, b, size);
                }
                Rlgl.End();
            }
            RL.EndBlendMode();
            RL.EndTextureMode();

            RL.BeginDrawing();
            RL.ClearBackground(ToRaylib(RenderBenchScene.Background));
            var cell = _scale;
            var floor = ToRaylib(RenderBenchScene.FloorColor);
            for (var y = 0; y < RenderBenchScene.LevelSize; y++)
            {
                for (var x = 0; x < RenderBenchScene.LevelSize; x++)
                {
                    // DrawRectangleRec wants the top-left corner, and with y upwards a cell's top
                    // edge is y + 1: cell (0, 127) starts at pixel (280, 0).
                    var topLeft = ToPixels(new Vector2(x, y + 1));
                    RL.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, cell, cell), floor);
                }
            }
            var wall = ToRaylib(RenderBenchScene.WallColor);
            foreach (var w in _scene.Walls)
            {
                var topLeft = ToPixels(new Vector2(w.X, w.Y + 1));
                RL.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, cell, cell), wall);
            }

            RL.BeginShaderMode(_lit);
            // raylib drops an extra texture binding once its batch is drawn, so it is set again
            // each frame, and after BeginShaderMode, which flushes what was pending.
            RL.SetShaderValueTexture(_lit, _lightTexLocation, _lightmap.Texture);
            RL.SetShaderValue(_lit, _lightViewportLocation, new Vector4(0f, 0f, Width, Height), ShaderUniformDataType.Vec4);
            var source = new Rectangle(0, 0, 32, 32);
            foreach (var position in _scene.Sprites)
            {
                // Crate positions are centres, so half a unit left and up leads to the top-left
                // corner.
                var topLeft = ToPixels(position + new Vector2(-0.5f, 0.5f));
                RL.DrawTexturePro(_crate, source, new Rectangle(topLeft.X, topLeft.Y, cell, cell), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            RL.EndShaderMode();

            foreach (var (kind, position) in _scene.Shapes)
            {
                DrawShape(kind, ToPixels(position));
            }
            RL.EndDrawing();
        }

        /// <summary>
        /// Emits one rim vertex whose colour falls linearly with distance from the lamp. For size
        /// 12 the reach is 67.5 pixels: a corner 33.75 pixels away gets half the colour, and one
        /// beyond the reach is clamped to black. Alpha is left alone because additive blending
        /// already multiplies by it.
        /// </summary>
        private void Fade(Raylib_cs.Color c, Vector2 centre, Vector2 point, float size)
        {
            var k = Math.Clamp(1f - Vector2.Distance(centre, point) / (size * _scale), 0f, 1f);
            Rlgl.Color4ub((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
            Rlgl.Vertex2f(point.X, point.Y);
        }

        /// <summary>
        /// Repeats the sizes set by the scene's shape helpers, in pixels. With y pointing down,
        /// angles and y offsets change sign: the pie's 45 to 315 degrees become -315 to -45.
        /// Colours are flat here, where several of the engine's shapes have gradients.
        /// </summary>
        private void DrawShape(int kind, Vector2 at)
        {
            var s = _scale;
            switch (kind)
            {
                case 0:
                    // The outer radius sets the segment count: 2π × 1.25 × 5.625 / 4 is about
                    // 11.04, rounded up to 12.
                    RL.DrawRing(at, 0.75f * s, 1.25f * s, 0f, 360f, Segments(1.25f), Raylib_cs.Color.Orange);
                    break;
                case 1:
                    RL.DrawRing(at, 1.05f * s, 1.35f * s, -225f, 0f, Segments(1.35f), Raylib_cs.Color.SkyBlue);
                    break;
                case 2:
                    RL.DrawCircleSector(at, s, -315f, -45f, Segments(1f), Raylib_cs.Color.SkyBlue);
                    break;
                case 3:
                    RL.DrawLineEx(at, at + new Vector2(2.5f, -0.5f) * s, 0.12f * s, Raylib_cs.Color.Pink);
                    break;
                default:
                    var points = RenderBenchScene.PolylinePoints;
                    // Four points give three lines, each in the colour of its starting point.
                    for (var i = 0; i + 1 < points.Length; i++)
                    {
                        RL.DrawLineEx(at + new Vector2(points[i].X, -points[i].Y) * s, at + new Vector2(points[i + 1].X, -points[i + 1].Y) * s,
                            0.1f * s, ToRaylib(RenderBenchScene.PolylineColors[i]));
                    }
                    break;
            }
        }

        // As many segments as the engine's discs use: about one per 4 pixels of circumference, at least 8.
        private int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(2f * MathF.PI * radius * _scale / 4f), 8, 512);

        /// <summary>
        /// Expects channels from 0 to 1, as the cast does not clamp, and cuts off the fraction:
        /// 0.12 gives 30.6 and so 30.
        /// </summary>
        private static Raylib_cs.Color ToRaylib(EngineColor c) =>
            new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));

        public void Dispose()
        {
            RL.UnloadTexture(_crate);
            RL.UnloadShader(_lit);
            RL.UnloadRenderTexture(_lightmap);
        }
    }
}
