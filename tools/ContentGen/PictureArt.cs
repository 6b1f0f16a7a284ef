/*
 * Paints six 1920 by 1080 pictures in code and writes them as PNG files: a title, a fail and a
 * success picture, each with Chinese and with Latin lettering. Generate picks text, font and size,
 * Title and Result each return a finished canvas, and the export follows. Both paint back to
 * front, with text last, as a blurred mask under a sharp one. Title hands its random generator on
 * to Maze, so the stars and the floor specks come from one sequence, and adding or reordering
 * draws changes everything drawn from it later.
 */
namespace Zelka.ContentGen;

/// <summary>
/// The pictures that carry text, in Chinese and in English: the full-screen title art (a dreamlike night over a
/// lamp-lit maze seen from above, the title across its upper part, the lower part kept calm for the menu) and the
/// fail and success pictures shown full screen at the end of a run (the message in the upper middle, the prompt bars
/// go below it).
/// </summary>
internal static class PictureArt
{
    private const int Width = 1920;
    private const int Height = 1080;
    private const string Bold = "DejaVuSans-Bold.ttf";
    /// <summary>
    /// Used for the Chinese strings, since DejaVu Sans has no Chinese characters. The layout code
    /// also compares the font with Bold to choose letter spacing.
    /// </summary>
    private const string Cjk = "DroidSansFallbackFull.ttf";

    public static void Generate(TextRaster text, string folder)
    {
        // Only this title has a second line; the other one already is the Latin name and passes
        // null.
        Title(text, "泽尔卡", Cjk, 230, "ZELKA").ExportPng(Path.Combine(folder, "MainTitleBackground.png"));
        Title(text, "ZELKA", Bold, 250, null).ExportPng(Path.Combine(folder, "QuellmarkHighResEng.png"));
        Result(text, "失败", Cjk, 240, fail: true).ExportPng(Path.Combine(folder, "Fail.png"));
        Result(text, "FAILED", Bold, 200, fail: true).ExportPng(Path.Combine(folder, "FailEng.png"));
        Result(text, "成功", Cjk, 240, fail: false).ExportPng(Path.Combine(folder, "Success.png"));
        Result(text, "SUCCESS", Bold, 200, fail: false).ExportPng(Path.Combine(folder, "SuccessEng.png"));
    }

    private static Canvas Title(TextRaster text, string title, string titleFont, int titleSize, string? subtitle)
    {
        var c = new Canvas(Width, Height);
        var top = Rgba.Hex(0x090A20);
        var middle = Rgba.Hex(0x231A4B);
        var bottom = Rgba.Hex(0x3D2152);
        c.Paint((_, y) =>
        {
            var t = y / Height;
            // Two blends meet at 55% of the height, y 594, where both give the middle colour. At y
            // 297, t is 0.275 and the result is halfway from top to middle.
            return t < 0.55f ? Rgba.Lerp(top, middle, t / 0.55f) : Rgba.Lerp(middle, bottom, (t - 0.55f) / 0.45f);
        });

        // A fixed seed keeps every run of the tool byte-identical.
        var random = new Random(1207);
        for (var i = 0; i < 260; i++)
        {
            // Stars stay above y 670, clear of the floor that starts at 700. Each star takes four
            // random values in a fixed order: x, y, radius, alpha.
            float x = random.NextSingle() * Width, y = random.NextSingle() * Height * 0.62f;
            var radius = 0.8f + random.NextSingle() * 1.8f;
            var alpha = 0.25f + random.NextSingle() * 0.65f;
            // The bounds matter for speed: without them each star would test all 2,073,600 pixels
            // of the canvas, 260 times over.
            c.Fill(Shapes.Circle(x, y, radius), Rgba.Hex(0xF2E9FF, alpha), PixelBox.Around(x, y, radius));
        }

        // The dream's moon: a pale disc in a wide soft halo.
        Glow(c, 1650, 210, 300, Rgba.Hex(0xE9D2FF), 0.22f);
        var moon = Shapes.Circle(1650, 210, 90);
        // Cutting out a slightly smaller circle, shifted right and up, leaves a crescent about 50
        // pixels thick on the left. The halo painted before it still shows in the cut-out part.
        c.Fill(moon.Subtract(Shapes.Circle(1692, 190, 82)), Rgba.Hex(0xFBF3FF), PixelBox.Around(1650, 210, 90));

        Maze(c, random);

        var titleMask = text.Mask(c, titleFont, titleSize, title, Width / 2f, 330, titleFont == Bold ? 28 : 12);
        // The blurred mask goes down first as a violet glow, so the opaque letters painted next
        // stay crisp on top of it.
        c.FillMask(TextRaster.Blur(titleMask, Width, Height, 14), Rgba.Hex(0xA77CFF, 0.9f));
        c.FillMask(titleMask, Rgba.Hex(0xF6F0FF));
        if (subtitle != null)
        {
            var subtitleMask = text.Mask(c, Bold, 64, subtitle, Width / 2f, 500, 34);
            c.FillMask(TextRaster.Blur(subtitleMask, Width, Height, 8), Rgba.Hex(0xA77CFF, 0.7f));
            c.FillMask(subtitleMask, Rgba.Hex(0xE4D8FF));
        }
        return c;
    }

    /// <summary>The floor of a level seen from above: walls, pools of lamplight, a guard's sight cone, the player in the dark.</summary>
    private static void Maze(Canvas c, Random random)
    {
        const float horizon = 700f;
        var floorTop = Rgba.Hex(0x1B1535);
        var floorBottom = Rgba.Hex(0x120E26);
        // The rectangle runs 20 pixels past the left, right and bottom of the canvas, so only its
        // top edge is visible and no soft edge appears at the picture's border.
        var floor = Shapes.RoundedRect(-20, horizon, Width + 40, Height - horizon + 20, 0);
        c.Fill(floor, (_, y) => Rgba.Lerp(floorTop, floorBottom, (y - horizon) / (Height - horizon)),
            new PixelBox(0, (int)horizon - 2, Width, Height));

        // Lamplight is painted before the walls, so the walls stay dark where they cross a pool of
        // light.
        foreach (var (x, y, r) in new[] { (330f, 860f, 170f), (1010f, 930f, 150f), (1600f, 820f, 190f) })
        {
            Glow(c, x, y, r, Rgba.Hex(0xFFE2A0), 0.55f);
        }

        var wall = Rgba.Hex(0x0A0716);
        var edge = Rgba.Hex(0x6D4FB0, 0.8f);
        var walls = new (float X, float Y, float W, float H)[]
        {
            (0, 700, 1920, 18), (140, 760, 26, 200), (140, 760, 420, 26), (700, 700, 26, 170), (700, 980, 26, 100),
            (860, 800, 360, 26), (1320, 700, 26, 240), (1320, 1000, 380, 26), (1780, 760, 26, 320), (420, 1000, 300, 26),
        };
        foreach (var (x, y, w, h) in walls)
        {
            var shape = Shapes.RoundedRect(x, y, w, h, 4);
            // PixelBox excludes its right and bottom limits and the casts drop fractions, so the
            // box is widened on each side to keep the outline and its soft edge from being cut.
            var box = new PixelBox((int)x - 4, (int)y - 4, (int)(x + w) + 5, (int)(y + h) + 5);
            c.Fill(shape, wall, box);
            c.Fill(shape.Outline(2), edge, box);
        }

        // A guard with its sight cone, and the player waiting outside it.
        var cone = Shapes.Polygon((1480, 860), (1230, 740), (1230, 980));
        // Opacity falls with distance from the guard: 0.35 at the tip, 0.175 at x 1355 and 0 at
        // the far edge, x 1230. The guard's disc is painted afterwards and covers the tip.
        c.Fill(cone, (x, _) => Rgba.Hex(0xFF7A8A, 0.35f * Math.Clamp((x - 1230f) / 250f, 0f, 1f)), new PixelBox(1225, 735, 1485, 985));
        c.Fill(Shapes.Circle(1492, 860, 17), Rgba.Hex(0xFF6C7B), PixelBox.Around(1492, 860, 17));
        c.Fill(Shapes.Circle(880, 900, 15), Rgba.Hex(0xEDE6FF), PixelBox.Around(880, 900, 15));
        c.Fill(Shapes.Segment(880, 900, 960, 870, 4), Rgba.Hex(0xEDE6FF, 0.8f), new PixelBox(860, 850, 980, 920));

        for (var i = 0; i < 40; i++)
        {
            // Specks fall between y 730 and 1080, which keeps them below the top wall.
            float x = random.NextSingle() * Width, y = horizon + 30 + random.NextSingle() * (Height - horizon - 30);
            c.Fill(Shapes.Circle(x, y, 2.2f), Rgba.Hex(0xCDB8FF, 0.35f), PixelBox.Around(x, y, 2.2f));
        }
    }

    private static Canvas Result(TextRaster text, string message, string font, int size, bool fail)
    {
        var c = new Canvas(Width, Height);
        // The side borders of the run screen use these colours when no palette is active.
        var background = fail ? Rgba.Hex(0xFF6C7B) : Rgba.Hex(0xE8E8E8);
        var rim = fail ? Rgba.Hex(0xD94A5E) : Rgba.Hex(0xC9C9D2);
        c.Paint((x, y) =>
        {
            // Both offsets run from -1 to 1 across the picture, so the shading is an ellipse. The
            // blend is 0 until the squared sum passes 0.35, about 0.46 at the middle of an edge,
            // and held at 1 in the corners, where the sum is 2.
            float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height / 2f) / (Height / 2f);
            return Rgba.Lerp(background, rim, Math.Clamp((dx * dx + dy * dy - 0.35f) / 1.4f, 0f, 1f));
        });

        const float centre = 400f;
        var band = fail ? Rgba.Hex(0xB8324A, 0.35f) : Rgba.Hex(0xFFFFFF, 0.65f);
        var line = fail ? Rgba.Hex(0xFFFFFF, 0.85f) : Rgba.Hex(0x5B4FA8, 0.85f);
        // The band covers y 250 to 550 and overhangs both sides, so its ends are not seen. The two
        // lines sit 12 pixels outside it.
        c.Fill(Shapes.RoundedRect(-10, centre - 150, Width + 20, 300, 0), band, new PixelBox(0, (int)centre - 152, Width, (int)centre + 152));
        foreach (var y in new[] { centre - 162, centre + 162 })
        {
            c.Fill(Shapes.Segment(160, y, Width - 160, y, 5), line, new PixelBox(150, (int)y - 6, Width - 150, (int)y + 7));
        }

        var spacing = font == Bold ? 18 : 40;
        var mask = text.Mask(c, font, size, message, Width / 2f, centre, spacing);
        // Rendered with the same font, size and spacing as the message, so the letters match and
        // differ only by the shift of 8 right and 10 down.
        var shadow = text.Mask(c, font, size, message, Width / 2f + 8, centre + 10, spacing);
        c.FillMask(TextRaster.Blur(shadow, Width, Height, 10), fail ? Rgba.Hex(0x5E1020, 0.55f) : Rgba.Hex(0x2A2640, 0.3f));
        c.FillMask(mask, fail ? Rgba.Hex(0xFFFFFF) : Rgba.Hex(0x2B2840));
        return c;
    }

    /// <summary>
    /// Fills a circle whose opacity drops with the square of the remaining distance to its rim.
    /// Halfway out it is a quarter of strength, so 0.22 becomes 0.055, and it reaches 0 at the rim,
    /// which leaves no visible edge.
    /// </summary>
    private static void Glow(Canvas c, float cx, float cy, float radius, Rgba colour, float strength) =>
        c.Fill(Shapes.Circle(cx, cy, radius), (x, y) =>
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
            var falloff = (1f - d) * (1f - d);
            return colour.WithAlpha(strength * falloff);
        }, PixelBox.Around(cx, cy, radius));
}
