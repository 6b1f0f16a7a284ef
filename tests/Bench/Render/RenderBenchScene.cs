/*
 * Lays out one fixed level as plain data and can also build it as engine objects, so two drawing
 * loops can be compared on the same content. The constructor fills the wall, lamp, crate and shape
 * lists from a seeded generator. Build turns those lists into a camera, tilemaps, lights and
 * renderers, with a small helper per shape kind. RenderBenchmark registers Build as a scene and
 * hands the same instance to its raw loop, which reads the lists directly but repeats the shape
 * sizes in its own code, so the two must be changed together.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tilemaps;
using Color = Zelka.Engine.Core.Color;

namespace Zelka.Bench.Render;

/// <summary>
/// The rendering showcase grown to a whole level: a 128x128-cell floor with wall runs that cast shadows, 32 lamps,
/// 300 lit crates and 50 shapes (rings, arcs, pies, lines, polylines), with the camera framing the whole level so
/// that everything is drawn every frame. The same content is described here for the raw loop to draw.
/// </summary>
internal sealed class RenderBenchScene
{
    public const int LevelSize = 128;
    public const int LightCount = 32;
    public const int SpriteCount = 300;
    public const int ShapeCount = 50;
    /// <summary>
    /// Half the visible height in world units: 64, so the view is 128 units high and just covers
    /// the level's rows. The raw loop derives its pixel scale from it.
    /// </summary>
    public const float CameraSize = LevelSize * 0.5f;

    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    public static readonly Color Ambient = new(0.12f, 0.12f, 0.12f);
    public static readonly Color FloorColor = new(0.22f, 0.22f, 0.25f);
    public static readonly Color WallColor = new(0.55f, 0.55f, 0.7f);

    public RenderBenchScene()
    {
        // The fixed seed repeats the same layout on each run. The loops below share this
        // generator, so adding or removing a draw in one of them moves everything placed after it.
        var random = new Random(48);
        for (var y = 0; y < LevelSize; y++)
        {
            for (var x = 0; x < LevelSize; x++)
            {
                var border = x == 0 || y == 0 || x == LevelSize - 1 || y == LevelSize - 1;
                // Columns stand every 8 cells in runs of 10 with gaps of 6; rows every 12 cells in
                // runs of 9 with gaps of 7. Cell (12, 3) is a wall because 12 % 8 = 4 and 3 % 16 =
                // 3, while (12, 12) stays floor.
                var column = x % 8 == 4 && y % 16 < 10;
                var row = y % 12 == 6 && x % 16 < 9;
                // A single test for the three cases keeps a cell where runs cross from being
                // listed twice.
                if (border || column || row)
                {
                    Walls.Add(new Vector2Int(x, y));
                }
            }
        }
        for (var i = 0; i < LightCount; i++)
        {
            // Eight lamps across and four up, with the half added to reach the cell's centre: lamp
            // 10 has i % 8 = 2 and i / 8 = 1, which gives (36.5, 40.5).
            var at = new Vector2(4f + (i % 8) * 16f, 8f + (i / 8) * 32f) + new Vector2(0.5f, 0.5f);
            var colour = new Color(0.8f + 0.2f * (float)random.NextDouble(), 0.75f + 0.2f * (float)random.NextDouble(), 0.7f, 1f);
            Lights.Add((at, 12f, colour));
        }
        for (var i = 0; i < SpriteCount; i++)
        {
            // Centres fall between 2 and 126, so a crate one unit wide does not touch the border
            // walls.
            Sprites.Add(new Vector2(2f + (float)random.NextDouble() * (LevelSize - 4), 2f + (float)random.NextDouble() * (LevelSize - 4)));
        }
        for (var i = 0; i < ShapeCount; i++)
        {
            // The remainder deals the five kinds out in turn, ten of each for 50 shapes.
            Shapes.Add((i % 5, new Vector2(3f + (float)random.NextDouble() * (LevelSize - 6), 3f + (float)random.NextDouble() * (LevelSize - 6))));
        }
    }

    public Vector2 CameraPosition => new(LevelSize * 0.5f, LevelSize * 0.5f);

    public List<Vector2Int> Walls { get; } = new();

    /// <summary>
    /// The order matters: the raw loop pairs entry l here with the l-th light polygon it took from
    /// the engine.
    /// </summary>
    public List<(Vector2 Position, float Size, Color Color)> Lights { get; } = new();

    public List<Vector2> Sprites { get; } = new();

    /// <summary>Kind 0 ring, 1 arc, 2 pie, 3 line, 4 polyline.</summary>
    public List<(int Kind, Vector2 Position)> Shapes { get; } = new();

    public static readonly Vector2[] PolylinePoints = [new(0f, 0f), new(0.8f, 1f), new(1.6f, 0f), new(2.2f, 1.2f)];

    /// <summary>
    /// One colour per entry of PolylinePoints, matched by index, so both arrays must keep the same
    /// length.
    /// </summary>
    public static readonly Color[] PolylineColors = [Color.Red, Color.Green, Color.Blue, Color.White];

    /// <summary>Builds the scene through the engine.</summary>
    public void Build()
    {
        Lighting2D.AmbientColor = Ambient;
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(CameraPosition, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = CameraSize;
        camera.BackgroundColor = Background;

        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>();
        var floorObject = new SceneObject("Floor", grid.Transform);
        var floor = floorObject.AddComponent<Tilemap>();
        // One tile object serves all 16,384 floor cells.
        var floorTile = new Tile("Floor") { Color = FloorColor };
        for (var y = 0; y < LevelSize; y++)
        {
            for (var x = 0; x < LevelSize; x++)
            {
                floor.SetTile(new Vector3Int(x, y), floorTile);
            }
        }
        floorObject.AddComponent<TilemapRenderer>();

        var wallObject = new SceneObject("Walls", grid.Transform);
        var walls = wallObject.AddComponent<Tilemap>();
        var wallTile = new Tile("Walls_1") { Color = WallColor };
        foreach (var cell in Walls)
        {
            walls.SetTile(new Vector3Int(cell.X, cell.Y), wallTile);
        }
        // Floor, walls (1), crates (2) and shapes (3) stack in the same order in which the raw
        // loop paints them.
        wallObject.AddComponent<TilemapRenderer>().SortingOrder = 1;
        wallObject.AddComponent<TilemapShadowCaster>();

        foreach (var (position, size, colour) in Lights)
        {
            var lamp = new SceneObject("Lamp").AddComponent<Light2D>();
            lamp.Transform.Position = new Vector3(position, 0f);
            lamp.Size = size;
            lamp.Color = colour;
        }

        // 32 pixels at 32 pixels per unit make a crate one unit wide, the size of the raw loop's
        // one-cell rectangle. The sprite and the material are made once and shared by the 300
        // crates.
        var crate = Sprite.Create(CrateTexture(), 32f);
        var lit = new Material(Material.LitSpriteShader) { Name = "Lit" };
        foreach (var position in Sprites)
        {
            var renderer = new SceneObject("Crate").AddComponent<SpriteRenderer>();
            renderer.Transform.Position = new Vector3(position, 0f);
            renderer.Sprite = crate;
            renderer.SharedMaterial = lit;
            renderer.SortingOrder = 2;
        }

        foreach (var (kind, position) in Shapes)
        {
            var shapeObject = new SceneObject("Shape");
            shapeObject.Transform.Position = new Vector3(position, 0f);
            // A kind outside 0 to 3 becomes a polyline, matching the default case in the raw
            // loop's DrawShape.
            ShapeRenderer shape = kind switch
            {
                0 => Ring(shapeObject),
                1 => Arc(shapeObject),
                2 => Pie(shapeObject),
                3 => Line(shapeObject),
                _ => Polyline(shapeObject),
            };
            shape.SortingOrder = 3;
        }
    }

    public static Texture2D CrateTexture()
    {
        var texture = new Texture2D(32, 32) { Name = "Crate" };
        texture.Fill(Color.White);
        return texture;
    }

    /// <summary>
    /// The band is centred on the radius: 1 ± 0.25 gives the 0.75 and 1.25 that the raw loop passes
    /// to DrawRing.
    /// </summary>
    private static Disc Ring(SceneObject o)
    {
        var ring = o.AddComponent<Disc>();
        ring.Type = DiscType.Ring;
        ring.Radius = 1f;
        ring.Thickness = 0.5f;
        ring.ColorMode = DiscColorMode.Radial;
        ring.ColorInner = Color.Red;
        ring.ColorOuter = Color.Yellow;
        return ring;
    }

    /// <summary>
    /// Covers radii 1.05 to 1.35 and ends at 225 degrees; the raw loop draws the same sweep with
    /// the sign of the angle turned.
    /// </summary>
    private static Disc Arc(SceneObject o)
    {
        var arc = o.AddComponent<Disc>();
        arc.Type = DiscType.Arc;
        arc.Radius = 1.2f;
        arc.Thickness = 0.3f;
        arc.AngleRadiansEnd = MathF.PI * 1.25f;
        arc.ColorMode = DiscColorMode.Angular;
        arc.ColorStart = Color.Green;
        arc.ColorEnd = Color.Blue;
        return arc;
    }

    /// <summary>
    /// Runs from 45 to 315 degrees, a 270-degree wedge with its opening towards positive x.
    /// </summary>
    private static Disc Pie(SceneObject o)
    {
        var pie = o.AddComponent<Disc>();
        pie.Type = DiscType.Pie;
        pie.Radius = 1f;
        pie.AngleRadiansStart = MathF.PI * 0.25f;
        pie.AngleRadiansEnd = MathF.PI * 1.75f;
        pie.Color = new Color(0.2f, 0.8f, 1f);
        return pie;
    }

    private static Line Line(SceneObject o)
    {
        var line = o.AddComponent<Line>();
        line.EndPoint = new Vector3(2.5f, 0.5f, 0f);
        line.Thickness = 0.12f;
        line.ColorMode = LineColorMode.Double;
        line.ColorStart = Color.White;
        line.ColorEnd = new Color(1f, 0f, 1f);
        return line;
    }

    private static Polyline Polyline(SceneObject o)
    {
        var polyline = o.AddComponent<Polyline>();
        polyline.Thickness = 0.1f;
        for (var i = 0; i < PolylinePoints.Length; i++)
        {
            polyline.Points.Add(new PolylinePoint(PolylinePoints[i], PolylineColors[i]));
        }
        return polyline;
    }
}
