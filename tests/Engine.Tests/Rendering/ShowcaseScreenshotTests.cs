/*
 * Builds a scene of a tilemap wall, a lamp, two lit crates, several vector shapes and a debug
 * label, draws it in the shared window and checks single pixels of the screenshot. BuildShowcase
 * is passed to Shoot as the builder for ScenePath; the test then turns world positions into pixels
 * with Pixel and compares colours. The checks rely on the exact camera, wall, lamp, crate and ring
 * positions set in BuildShowcase, so a change to one of these means a change to the assertions.
 * The pixel checks cover the crates, the wall and the ring.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tilemaps;
using RL = Raylib_cs.Raylib;
using Color = Zelka.Engine.Core.Color;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Display")]
public sealed class ShowcaseScreenshotTests
{
    private const string ScenePath = "Assets/Scenes/RenderShowcase.scene";

    // Camera of size 5 at the origin on 1280x720: 72 pixels per unit, x from -8.89 to 8.89.
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round((x + 5f * 16f / 9f) * 72f), (int)MathF.Round(360f - y * 72f));

    /// <summary>
    /// Used both to build the scene and as expected values, so the two cannot drift apart.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    private static readonly Color WallColor = new(0.55f, 0.55f, 0.7f);

    internal static void BuildShowcase()
    {
        // Kept low so that a crate reached by ambient light alone stays under the test's limit for
        // the shadowed one.
        Lighting2D.AmbientColor = new Color(0.12f, 0.12f, 0.12f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Size = 5f;
        camera.BackgroundColor = Background;

        // A wall column one cell wide from y -3 to 3 at x 0..1, drawn from tile colours and casting shadows.
        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>();
        var walls = new SceneObject("Walls", grid.Transform);
        var tilemap = walls.AddComponent<Tilemap>();
        var wall = new Tile("Walls_1") { Color = WallColor };
        // Six tiles, y = -3 to 2. The tile at y = 2 reaches up to 3, which makes the column
        // symmetrical about the crates' height of 0.
        for (var y = -3; y < 3; y++)
        {
            tilemap.SetTile(new Vector3Int(0, y), wall);
        }
        walls.AddComponent<TilemapRenderer>();
        walls.AddComponent<TilemapShadowCaster>();

        var lamp = new SceneObject("Lamp").AddComponent<Light2D>();
        // The lamp and both crates lie on y = 0. The straight path to the crate at x = 3 crosses
        // the wall at x 0 to 1, while the crate at x = -2 is on the lamp's side with nothing
        // between them.
        lamp.Transform.Position = new Vector3(-4f, 0f, 0f);
        lamp.Size = 9f;
        lamp.Color = new Color(1f, 0.95f, 0.85f, 1f);

        var white = new Texture2D(32, 32) { Name = "Crate" };
        white.Fill(Color.White);
        // 32 pixels at 32 pixels per unit give a crate one unit wide, so the pixel sampled at its
        // centre is half a unit from every edge.
        var crate = Sprite.Create(white, 32f);
        var lit = new Material(Material.LitSpriteShader) { Name = "Lit" };
        MakeSprite("Lit Crate", new Vector2(-2f, 0f), crate, lit);
        MakeSprite("Shadowed Crate", new Vector2(3f, 0f), crate, lit);

        var ring = new SceneObject("Ring").AddComponent<Disc>();
        ring.Transform.Position = new Vector3(5f, 3f, 0f);
        ring.Type = DiscType.Ring;
        // The thickness is centred on the radius: 1 with 0.5 gives a band from 0.75 to 1.25. The
        // test samples at 0.8, 1 and 1.2 inside the band, and at 0 and 1.5 outside it.
        ring.Radius = 1f;
        ring.Thickness = 0.5f;
        ring.ColorMode = DiscColorMode.Radial;
        ring.ColorInner = Color.Red;
        ring.ColorOuter = Color.Yellow;

        var arc = new SceneObject("Arc").AddComponent<Disc>();
        arc.Transform.Position = new Vector3(-6.5f, 3f, 0f);
        arc.Type = DiscType.Arc;
        arc.Radius = 1.2f;
        arc.Thickness = 0.3f;
        arc.AngleRadiansStart = 0f;
        // Angles are in radians: this arc sweeps from 0 to 225 degrees.
        arc.AngleRadiansEnd = MathF.PI * 1.25f;
        arc.ColorMode = DiscColorMode.Angular;
        arc.ColorStart = Color.Green;
        arc.ColorEnd = Color.Blue;

        var pie = new SceneObject("Pie").AddComponent<Disc>();
        pie.Transform.Position = new Vector3(6.5f, -3f, 0f);
        pie.Type = DiscType.Pie;
        pie.Radius = 1f;
        // From 45 to 315 degrees, which leaves a 90 degree opening around angle 0.
        pie.AngleRadiansStart = MathF.PI * 0.25f;
        pie.AngleRadiansEnd = MathF.PI * 1.75f;
        pie.Color = new Color(0.2f, 0.8f, 1f);

        var line = new SceneObject("Line").AddComponent<Line>();
        line.Transform.Position = new Vector3(-7f, -4f, 0f);
        line.EndPoint = new Vector3(5f, 0.5f, 0f);
        line.Thickness = 0.12f;
        line.ColorMode = LineColorMode.Double;
        line.ColorStart = Color.White;
        line.ColorEnd = new Color(1f, 0f, 1f);

        var polyline = new SceneObject("Polyline").AddComponent<Polyline>();
        polyline.Transform.Position = new Vector3(3f, -3.5f, 0f);
        polyline.Thickness = 0.1f;
        polyline.SetPoints([
            new PolylinePoint(new Vector2(0f, 0f), Color.Red),
            new PolylinePoint(new Vector2(0.8f, 1f), Color.Green),
            new PolylinePoint(new Vector2(1.6f, 0f), Color.Blue),
            new PolylinePoint(new Vector2(2.2f, 1.2f), Color.White),
        ]);

        new SceneObject("Label").AddComponent<LabelDrawer>();
    }

    private static void MakeSprite(string name, Vector2 at, Sprite sprite, Material material)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.Position = new Vector3(at, 0f);
        renderer.Sprite = sprite;
        // Both crates get the same material object, so a difference in their brightness comes from
        // where they stand and not from their settings.
        renderer.SharedMaterial = material;
    }

    private sealed class LabelDrawer : Behaviour
    {
        protected internal override void OnDebugGui() =>
            DebugGui.Label(new Vector2(16f, 704f), "Render showcase", new DebugLabelStyle(24f, true, Color.White, DebugLabelAlignment.UpperLeft));
    }

    [DisplayFact]
    public void ShowcaseShowsTheLitCrateBrighterThanTheShadowedOneAndTheRingInItsColours()
    {
        using var display = DisplayWindow.Open();
        using var shot = display.Shoot(ScenePath, BuildShowcase, "render-showcase.png");
        var image = shot.Image;

        Raylib_cs.Color At(float x, float y)
        {
            var (px, py) = Pixel(x, y);
            return RL.GetImageColor(image, px, py);
        }
        static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;

        // With the camera above, (-2, 0) is pixel (496, 360) and (3, 0) is pixel (856, 360).
        var litCrate = At(-2f, 0f);
        var shadowedCrate = At(3f, 0f);
        Assert.True(Brightness(litCrate) > 3 * 150, $"lit crate {litCrate}");
        Assert.True(Brightness(shadowedCrate) < 3 * 60, $"shadowed crate {shadowedCrate}");
        // Stricter than the two limits before it, which together would accept a gap of only 272
        // (451 against 179). Brightness is a sum of three channels and runs from 0 to 765.
        Assert.True(Brightness(litCrate) > Brightness(shadowedCrate) + 300);

        // The wall is drawn unlit from its tile colour.
        AssertNear(WallColor, At(0.5f, 0f));
        // The ring: red to yellow from its inner to its outer edge, background in the hole and outside.
        AssertNear(new Color(1f, 0.5f, 0f), At(6f, 3f), 40);
        // Red and yellow differ in their green channel, so green has to rise from the inner sample
        // to the outer one.
        var inner = At(5f + 0.8f, 3f);
        var outer = At(5f + 1.2f, 3f);
        Assert.True(inner.G < outer.G, $"inner {inner}, outer {outer}");
        AssertNear(Background, At(5f, 3f));
        AssertNear(Background, At(5f + 1.5f, 3f));
    }

    private static void AssertNear(Color expected, Raylib_cs.Color actual, int tolerance = 12)
    {
        // Expected channels run from 0 to 1 and are scaled to 0 to 255 first. With the default
        // tolerance the wall's red of 0.55 becomes 140.25 and accepts 129 to 152. Alpha is not
        // compared.
        var ok = Math.Abs(expected.R * 255f - actual.R) <= tolerance
            && Math.Abs(expected.G * 255f - actual.G) <= tolerance
            && Math.Abs(expected.B * 255f - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual.R},{actual.G},{actual.B}");
    }
}
