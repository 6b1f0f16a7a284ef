/*
 * Builds the prompt glyph sheet as one PNG, plus a JSON map that gives the pixel rectangle of each
 * glyph by name. Generate goes through the Glyphs table twice: first to assign positions row by
 * row, which also fixes the sheet height, then to draw each entry on a canvas of its own and copy
 * it into place. The drawing methods therefore work in cell coordinates that start at 0, and they
 * paint back to front because later fills cover earlier ones. Table order decides the layout, so
 * moving an entry changes rectangles in both outputs.
 */
using System.Globalization;
using System.Text;

namespace Zelka.ContentGen;

/// <summary>
/// The input prompt glyphs: keycaps with their letters, a mouse with the left button lit, pad sticks, d-pad,
/// triggers, bumpers, face buttons in their usual colours, the menu button and the phone's collect button.
/// Each glyph is drawn in a cell 128 pixels tall (wide keys 256) and shown one font size tall in text.
/// </summary>
internal static class GlyphSheetArt
{
    /// <summary>
    /// The drawing methods use literal coordinates for a 128-pixel cell, so changing this value
    /// alone would resize the cells but not the art in them.
    /// </summary>
    private const int Cell = 128;
    /// <summary>
    /// Eight cells fit in a row. The 22 table entries take 24 cells, which gives three full rows
    /// and a sheet of 1024 by 384.
    /// </summary>
    private const int SheetWidth = 1024;
    private const string Bold = "DejaVuSans-Bold.ttf";

    private static readonly Rgba Ink = Rgba.Hex(0x1E2026);
    private static readonly Rgba KeyFace = Rgba.Hex(0xF4F5F7);
    /// <summary>
    /// Lower end of the vertical gradients on keycaps and the mouse, which start from KeyFace at
    /// the top.
    /// </summary>
    private static readonly Rgba KeyFaceLow = Rgba.Hex(0xDCDEE3);
    private static readonly Rgba KeySide = Rgba.Hex(0xA3A8B2);
    private static readonly Rgba PadBody = Rgba.Hex(0x2C2F37);
    private static readonly Rgba PadBodyLight = Rgba.Hex(0x474B56);
    private static readonly Rgba PadEdge = Rgba.Hex(0x0F1014);
    private static readonly Rgba PadMark = Rgba.Hex(0xE6E8EE);

    /// <summary>Every glyph name with its width in cells and how to draw it, in sheet order.</summary>
    private static readonly (string Name, int Cells, Action<Canvas, TextRaster> Draw)[] Glyphs =
    [
        ("keyboard_w", 1, (c, t) => Keycap(c, t, "W", 68)),
        ("keyboard_a", 1, (c, t) => Keycap(c, t, "A", 68)),
        ("keyboard_s", 1, (c, t) => Keycap(c, t, "S", 68)),
        ("keyboard_d", 1, (c, t) => Keycap(c, t, "D", 68)),
        ("keyboard_e", 1, (c, t) => Keycap(c, t, "E", 68)),
        ("keyboard_1", 1, (c, t) => Keycap(c, t, "1", 68)),
        ("keyboard_2", 1, (c, t) => Keycap(c, t, "2", 68)),
        ("keyboard_escape", 1, (c, t) => Keycap(c, t, "Esc", 44)),
        ("keyboard_shift", 2, (c, t) => Keycap(c, t, "Shift", 52)),
        ("keyboard_space", 2, (c, t) => Keycap(c, t, "Space", 52)),
        ("mouse_left", 1, (c, _) => MouseLeft(c)),
        ("xbox_stick_l", 1, (c, t) => Stick(c, t, "L")),
        ("xbox_stick_r", 1, (c, t) => Stick(c, t, "R")),
        ("xbox_dpad", 1, (c, _) => Dpad(c)),
        ("xbox_lt", 1, (c, t) => Trigger(c, t, "LT")),
        ("xbox_rt", 1, (c, t) => Trigger(c, t, "RT")),
        ("xbox_lb", 1, (c, t) => Bumper(c, t, "LB")),
        ("xbox_rb", 1, (c, t) => Bumper(c, t, "RB")),
        ("xbox_button_a", 1, (c, t) => FaceButton(c, t, "A", Rgba.Hex(0x3DAE4A), Rgba.Hex(0xFFFFFF))),
        ("xbox_button_y", 1, (c, t) => FaceButton(c, t, "Y", Rgba.Hex(0xF0BE12), Rgba.Hex(0x2A2200))),
        ("xbox_button_start", 1, (c, _) => MenuButton(c)),
        ("mobile_collect", 1, (c, _) => MobileCollect(c)),
    ];

    /// <summary>Writes ZelkInputPrompts.png and its glyph map ZelkInputPrompts.json into the folder.</summary>
    public static void Generate(TextRaster text, string folder)
    {
        // Filled in table order, so placed[i] is the rectangle of Glyphs[i]; the drawing loop and
        // the map both rely on that.
        var placed = new List<(string Name, int X, int Y, int Width, int Height)>();
        int x = 0, y = 0;
        foreach (var (name, cells, _) in Glyphs)
        {
            var width = cells * Cell;
            // A glyph is never split over two rows. After the eight one-cell keys x is 1024, so
            // the two-cell shift key would end at 1280 and starts the next row at x 0, y 128
            // instead.
            if (x + width > SheetWidth)
            {
                x = 0;
                y += Cell;
            }
            placed.Add((name, x, y, width, Cell));
            x += width;
        }
        // After the loop y is the top of the last row, so one more cell height completes the
        // sheet.
        var sheet = new Canvas(SheetWidth, y + Cell);
        for (var i = 0; i < Glyphs.Length; i++)
        {
            // A separate canvas clips each drawing to its own cell, so no edge can spill into a
            // neighbour.
            var cell = new Canvas(placed[i].Width, placed[i].Height);
            Glyphs[i].Draw(cell, text);
            sheet.Place(cell, placed[i].X, placed[i].Y);
        }
        // The PNG goes first because ExportPng creates the folder if needed, while
        // File.WriteAllText fails when it does not exist.
        sheet.ExportPng(Path.Combine(folder, "ZelkInputPrompts.png"));
        File.WriteAllText(Path.Combine(folder, "ZelkInputPrompts.json"), MapJson(placed));
    }

    /// <summary>
    /// Names are written without escaping, so a name in the table must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string MapJson(List<(string Name, int X, int Y, int Width, int Height)> placed)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"glyphs\": {\n");
        for (var i = 0; i < placed.Count; i++)
        {
            var (name, x, y, width, height) = placed[i];
            json.Append(CultureInfo.InvariantCulture,
                $"    \"{name}\": {{ \"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height} }}");
            // JSON allows no comma after the last member, so the final entry ends with a line
            // break only.
            json.Append(i < placed.Count - 1 ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        return json.ToString();
    }

    /// <summary>
    /// Takes its width from the canvas, so the same code draws one-cell and two-cell keys; the
    /// heights are fixed.
    /// </summary>
    private static void Keycap(Canvas c, TextRaster text, string label, int size)
    {
        float w = c.Width;
        var body = Shapes.RoundedRect(6, 6, w - 12, 114, 20);
        // The face ends at y 101 and the body at y 120, which leaves a strip of KeySide below the
        // face as the key's front. The label's y of 56 is the middle of the face, 11 + 90 / 2.
        var face = Shapes.RoundedRect(13, 11, w - 26, 90, 14);
        c.Fill(body, KeySide);
        c.Fill(face, (_, py) => Rgba.Lerp(KeyFace, KeyFaceLow, Math.Clamp((py - 11f) / 90f, 0f, 1f)));
        c.Fill(body.Outline(5), Ink);
        text.Draw(c, Bold, size, label, w / 2f, 56, Ink);
    }

    private static void MouseLeft(Canvas c)
    {
        // RoundedBox takes a centre and half sizes, so this body spans x 28 to 100 and y 10 to
        // 122, matching the gradient below.
        var body = Shapes.RoundedBox(64, 66, 36, 56, 34);
        const float split = 60f;
        // The rectangle reaches well past the body at the top and left, so only its right edge at
        // x 64 and its bottom edge at y 60 cut the shape; the body supplies the rounded outside.
        var leftButton = body.Intersect(Shapes.RoundedRect(-10, -10, 74, split + 10, 0));
        c.Fill(body, (_, py) => Rgba.Lerp(KeyFace, KeyFaceLow, Math.Clamp((py - 10f) / 112f, 0f, 1f)));
        c.Fill(leftButton, (_, py) => Rgba.Lerp(Rgba.Hex(0xFFC247), Rgba.Hex(0xFF8A1F), Math.Clamp((py - 10f) / 50f, 0f, 1f)));
        // The seams are cut to the body because the horizontal one, at x 30 to 98, could otherwise
        // show outside the curved sides.
        c.Fill(Shapes.Segment(64, 12, 64, split, 4).Union(Shapes.Segment(30, split, 98, split, 4)).Intersect(body), Ink);
        c.Fill(Shapes.RoundedBox(64, 36, 5, 11, 5), Ink);
        c.Fill(body.Outline(5), Ink);
    }

    private static void Stick(Canvas c, TextRaster text, string label)
    {
        var baseRing = Shapes.Circle(64, 64, 58);
        var cap = Shapes.Circle(64, 64, 44);
        c.Fill(baseRing, PadBody);
        c.Fill(baseRing.Outline(4), PadEdge);
        // The same circle moved down 3 pixels and painted before the cap, so it shows only as a
        // thin shadow under the cap's lower edge.
        c.Fill(cap.Offset(0, 3), PadEdge.WithAlpha(0.6f));
        c.Fill(cap, (_, py) => Rgba.Lerp(Rgba.Hex(0x626775), PadBodyLight, Math.Clamp((py - 20f) / 88f, 0f, 1f)));
        c.Fill(Shapes.Circle(64, 64, 34).Outline(3), Rgba.Hex(0x7D8392));
        text.Draw(c, Bold, 46, label, 64, 64, PadMark);
    }

    private static void Dpad(Canvas c)
    {
        // The two bars are joined before filling and outlining, so the outline follows the cross
        // and does not run through its middle.
        var cross = Shapes.RoundedBox(64, 64, 21, 58, 8).Union(Shapes.RoundedBox(64, 64, 58, 21, 8));
        c.Fill(cross, PadBody);
        c.Fill(cross.Outline(4), PadEdge);
        c.Fill(Shapes.Circle(64, 64, 11), Rgba.Hex(0x1D1F25));
        c.Fill(Shapes.Polygon((64, 14), (50, 32), (78, 32)), PadMark);
        c.Fill(Shapes.Polygon((64, 114), (78, 96), (50, 96)), PadMark);
        c.Fill(Shapes.Polygon((14, 64), (32, 78), (32, 50)), PadMark);
        c.Fill(Shapes.Polygon((114, 64), (96, 50), (96, 78)), PadMark);
    }

    private static void Trigger(Canvas c, TextRaster text, string label)
    {
        // The circle gives the domed top and is cut off at y 68. The lower block starts at y 44,
        // inside the dome, so its rounded upper corners are hidden and the sides run straight down
        // at x 22 and 106.
        var shape = Shapes.Circle(64, 52, 42).Intersect(Shapes.RoundedRect(22, 8, 84, 60, 0))
            .Union(Shapes.RoundedRect(22, 44, 84, 76, 14));
        c.Fill(shape, (_, py) => Rgba.Lerp(PadBodyLight, PadBody, Math.Clamp((py - 10f) / 100f, 0f, 1f)));
        c.Fill(shape.Outline(4), PadEdge);
        text.Draw(c, Bold, 42, label, 64, 74, PadMark);
    }

    private static void Bumper(Canvas c, TextRaster text, string label)
    {
        var shape = Shapes.RoundedRect(6, 30, 116, 68, 24);
        c.Fill(shape, (_, py) => Rgba.Lerp(PadBodyLight, PadBody, Math.Clamp((py - 30f) / 68f, 0f, 1f)));
        c.Fill(shape.Outline(4), PadEdge);
        text.Draw(c, Bold, 42, label, 64, 64, PadMark);
    }

    private static void FaceButton(Canvas c, TextRaster text, string label, Rgba colour, Rgba letter)
    {
        var button = Shapes.Circle(64, 64, 57);
        // The top of the button is a quarter of the way from its colour to white, so one colour
        // argument is enough for the whole gradient.
        var lit = Rgba.Lerp(colour, Rgba.Hex(0xFFFFFF), 0.25f);
        c.Fill(button, (_, py) => Rgba.Lerp(lit, colour, Math.Clamp((py - 10f) / 100f, 0f, 1f)));
        c.Fill(button.Outline(5), PadEdge);
        text.Draw(c, Bold, 66, label, 64, 64, letter);
    }

    private static void MenuButton(Canvas c)
    {
        var button = Shapes.Circle(64, 64, 50);
        c.Fill(button, PadBody);
        c.Fill(button.Outline(4), PadEdge);
        // The bars are 18 pixels apart around the button's centre at y 64.
        foreach (var y in new[] { 46f, 64f, 82f })
        {
            c.Fill(Shapes.Segment(42, y, 86, y, 8), PadMark);
        }
    }

    private static void MobileCollect(Canvas c)
    {
        var white = Rgba.Hex(0xFFFFFF);
        var button = Shapes.Circle(64, 64, 57);
        c.Fill(button, (_, py) => Rgba.Lerp(Rgba.Hex(0x4BA9EE), Rgba.Hex(0x1F74C0), Math.Clamp((py - 10f) / 100f, 0f, 1f)));
        c.Fill(button.Outline(5), white);
        // The stem ends at y 62, below the top of the arrowhead at y 56, so the two overlap and
        // leave no gap.
        c.Fill(Shapes.Segment(64, 26, 64, 62, 12), white);
        c.Fill(Shapes.Polygon((42, 56), (86, 56), (64, 80)), white);
        // The three strokes share their end points at (36, 94) and (92, 94), and the union fills
        // them as one open tray with no seams at the corners.
        c.Fill(Shapes.Segment(36, 78, 36, 94, 9).Union(Shapes.Segment(36, 94, 92, 94, 9)).Union(Shapes.Segment(92, 94, 92, 78, 9)), white);
    }
}
