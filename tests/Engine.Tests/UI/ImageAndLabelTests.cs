/*
 * Checks that image meshes cover the area their fill settings ask for, that labels lay out again
 * after a change, and that registered texts yield the right code points. The mesh tests build a
 * graphic through UiFixture, collect its triangle list from BuildMesh and measure it in the
 * rectangle's local space, centred on the pivot. The label test reads Layout after each change,
 * with metrics that make every character a square of the font size.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.UI;

/// <summary>
/// Screen is static and UiFixture overwrites it, so these classes share one collection, which xUnit
/// runs one after another.
/// </summary>
[Collection("Engine statics")]
public sealed class ImageAndLabelTests
{
    /// <summary>
    /// Sums half the cross product of each vertex triple. Abs makes winding irrelevant, while
    /// overlapping triangles would count twice.
    /// </summary>
    private static float Area(List<UiVertex> triangles)
    {
        var area = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i].Position, triangles[i + 1].Position, triangles[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// Simple ignores the amount: 0.3 still covers everything. Radial angles are measured in the
    /// unit square and then stretched, so 36 degrees past the top ends at x = 100 x tan(36) =
    /// 72.6543.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.3f, 1f, -100f, 100f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, 0.25f, -100f, -50f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, 0.25f, 50f, 100f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 0.5f, 0.5f, -100f, 100f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, 0.125f, 0.125f, -100f, 0f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 2, 0.25f, 0.25f, 0f, 100f)]
    // Past the top the sweep is 36 degrees: the covered part is half plus a triangle of 0.25 x tan(36).
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, 0.6f, 0.5908246f, -100f, 72.6543f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, 0f, 0f, 0f, 0f)]
    public void FilledImagesCoverTheirFillAmountFromTheirOrigin(ImageType type, FillMethod method, int origin,
        float amount, float coveredFraction, float minX, float maxX)
    {
        using var ui = new UiFixture();
        var image = ui.Graphic<Image>("fill", ui.Canvas.Transform, new(100f, 100f), new(200f, 100f));
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var triangles = new List<UiVertex>();

        image.BuildMesh(null, triangles);

        Assert.Equal(coveredFraction * 200f * 100f, Area(triangles), 0);
        // A zero amount yields no vertices, and Min and Max throw on an empty sequence.
        if (triangles.Count > 0)
        {
            Assert.Equal(minX, triangles.Min(v => v.Position.X), 3);
            Assert.Equal(maxX, triangles.Max(v => v.Position.X), 3);
        }
        // Texture coordinates must be cut along with the shape, so a partial fill crops the
        // picture instead of squeezing it.
        Assert.All(triangles, v => Assert.Equal(v.Position, new Vector2(-100f, -50f) + v.Uv * new Vector2(200f, 100f)));
    }

    [Fact]
    public void PreserveAspectLetterboxesThePictureInTheMiddle()
    {
        using var ui = new UiFixture();
        var image = ui.Graphic<Image>("icon", ui.Canvas.Transform, new(100f, 100f), new(200f, 100f));
        image.PreserveAspect = true;
        var triangles = new List<UiVertex>();

        // A square picture in 200 x 100 is limited by the height: 100 x 100, leaving 50 units free
        // on either side.
        image.BuildMesh(new Vector2(64f, 64f), triangles);

        Assert.Equal(-50f, triangles.Min(v => v.Position.X));
        Assert.Equal(50f, triangles.Max(v => v.Position.X));
        Assert.Equal(100f * 100f, Area(triangles), 1);
    }

    [Fact]
    public void ALabelRelaysOutWhenItsTextOrRectangleChangesAndRevealsCharactersForTyping()
    {
        using var ui = new UiFixture();
        var label = ui.Graphic<TextLabel>("line", ui.Canvas.Transform, new(200f, 150f), new(45f, 100f));
        label.Font = new FixedAdvanceFontMetrics(1f, 1f);
        label.FontSize = 10f;
        label.Text = "她：<color=#ff0000>我们</color>成功了！";

        // Tags do not count, leaving 8 characters of 10 units; a width of 45 holds four per line.
        Assert.Equal(8, label.CharacterCount);
        Assert.Equal(2, label.Layout.Lines.Count);

        label.RectTransform.SizeDelta = new Vector2(200f, 100f);
        Assert.Single(label.Layout.Lines);

        label.MaxVisibleCharacters = 0;
        Assert.DoesNotContain(label.Layout.Glyphs, g => label.IsCharacterVisible(g.CharacterIndex));
        label.MaxVisibleCharacters = 3;
        Assert.Equal("她：我", string.Concat(label.Layout.Glyphs.Where(g => label.IsCharacterVisible(g.CharacterIndex))
            .Select(g => char.ConvertFromUtf32(g.CodePoint))));

        label.Margins = new Vector4(60f, 24f, 60f, 24f);
        // Width 0 means no wrapping: 80 + 120 wide, 10 + 48 high. Below, 160 less the margins
        // leaves 40, so six characters take two lines.
        Assert.Equal(new Vector2(200f, 58f), label.GetPreferredSize(0f));
        Assert.Equal(new Vector2(120f + 40f, 48f + 20f), label.GetPreferredSize("一二三四五六", 160f));
    }

    [Fact]
    public void RegisteredTextsGiveTheirCharactersWithoutTagsPlusAscii()
    {
        using var host = new TestHost();
        FontCodePoints.Register(["<color=#ff0000>开始</color>游戏", "{input:confirm} 开始"]);

        var all = FontCodePoints.GetAll();

        // The 95 printable ASCII characters plus four distinct ideographs; the repeated pair
        // counts once.
        Assert.Equal(95 + 4, all.Length);
        Assert.Contains(0x6E38, all);
        Assert.DoesNotContain(0x3C, all.Where(c => c > 0x7E));
    }
}
