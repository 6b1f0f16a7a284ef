/*
 * Checks how rectangles are placed from anchors, pivot, position and size delta, and how canvas
 * scale and screen size feed into them. UiFixture supplies a canvas of 400 x 300 units at scale 2,
 * so expected world corners are canvas units doubled, while Size, offsets and local points stay in
 * canvas units. The later tests change sizes, screen dimensions or the scaler and check that the
 * new layout reaches children, listeners and the canvas itself.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.UI;

/// <summary>
/// The tests write the static Screen size, so they must not run in parallel with others that depend
/// on it.
/// </summary>
[Collection("Engine statics")]
public sealed class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at the anchor point plus the
    /// anchored position. For "stretched inset" that gives 400 - 40 by 300 - 60 = 360 x 240 around
    /// (190, 140), so the corners are (10, 20) and (370, 260), doubled to (20, 40) and (740, 520).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size delta -> world min, world max (pixels)
        { "centred point", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f, 50f), new(300f, 250f), new(500f, 350f) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(800f, 600f) },
        { "stretched inset", Vector2.Zero, Vector2.One, new(0.5f), new(-10f, -10f), new(-40f, -60f), new(20f, 40f), new(740f, 520f) },
        { "bottom left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(64f, 64f), new(220f, 220f), new(128f, 128f), new(568f, 568f) },
        { "bottom right", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-64f, 64f), new(220f, 220f), new(232f, 128f), new(672f, 568f) },
        { "top right", Vector2.One, Vector2.One, Vector2.One, new(-64f, -22f), new(86f, 86f), new(500f, 384f), new(672f, 556f) },
        { "top stretch", new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -10f), new(-100f, 40f), new(100f, 500f), new(700f, 580f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectanglesLayOutAgainstTheCanvasAtItsScaleFactor(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 worldMin, Vector2 worldMax)
    {
        using var ui = new UiFixture();

        var rect = ui.Rect(name, ui.Canvas.Transform, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);

        // The tuple comparison is exact, without tolerance, so new rows need values that floats
        // represent without rounding error.
        Assert.Equal((worldMin, worldMax), UiFixture.WorldBounds(rect));
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchors()
    {
        using var ui = new UiFixture();
        // An off-centre pivot makes the test stricter: changing the size also shifts the corners
        // around the pivot, so each offset setter has to keep the opposite corner in place.
        var rect = ui.Rect("inset", ui.Canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.25f), Vector2.Zero,
            Vector2.Zero);

        rect.OffsetMin = new Vector2(10f, 20f);
        rect.OffsetMax = new Vector2(-30f, -40f);

        Assert.Equal(new Vector2(10f, 20f), rect.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rect.OffsetMax);
        // 400 - 10 - 30 = 360 wide and 300 - 20 - 40 = 240 high.
        Assert.Equal(new Vector2(360f, 240f), rect.Size);
        Assert.Equal((new Vector2(20f, 40f), new Vector2(740f, 520f)), UiFixture.WorldBounds(rect));
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentAndTheTransformsRotationAndScale()
    {
        using var ui = new UiFixture();
        var stick = ui.Rect("stick", ui.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(64f, 64f),
            new(220f, 220f));
        var nub = ui.Rect("nub", stick.Transform, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(108f, 108f));

        // The stick spans 64 to 284 with its centre at 174; the nub reaches 54 to each side, 120
        // to 228, which doubles to 240 and 456.
        Assert.Equal((new Vector2(240f, 240f), new Vector2(456f, 456f)), UiFixture.WorldBounds(nub));

        // Scaling works around the pivot, here the centre: the half size drops from 54 to 27,
        // giving 147 to 201 units, or 294 to 402 pixels.
        nub.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal((new Vector2(294f, 294f), new Vector2(402f, 402f)), UiFixture.WorldBounds(nub));
    }

    [Fact]
    public void ARectangleIsValidAsSoonAsItIsAdded()
    {
        using var ui = new UiFixture();

        // No property is set and no frame runs, so this pins the defaults: 100 x 100 units,
        // centred in the parent.
        var rect = new SceneObject("fresh", ui.Canvas.Transform).AddComponent<RectTransform>();

        Assert.Equal(new Vector2(100f), rect.Size);
        Assert.Equal((new Vector2(300f, 200f), new Vector2(500f, 400f)), UiFixture.WorldBounds(rect));
        Assert.Equal(new Vector2(400f, 300f), ui.Canvas.RectTransform.Size);
    }

    /// <summary>
    /// The rectangle covers pixels 128 to 568 and its pivot is the lower left corner, so local =
    /// (pixel - 128) / 2: 127 gives -0.5 and 569 gives 220.5, both just outside.
    /// </summary>
    [Theory]
    [InlineData(130f, 130f, true, 1f, 1f)]
    [InlineData(127f, 200f, false, -0.5f, 36f)]
    [InlineData(567f, 567f, true, 219.5f, 219.5f)]
    [InlineData(569f, 300f, false, 220.5f, 86f)]
    public void ScreenPointsMapIntoTheRectanglesLocalSpace(float x, float y, bool inside, float localX, float localY)
    {
        using var ui = new UiFixture();
        var rect = ui.Rect("stick", ui.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(64f, 64f),
            new(220f, 220f));

        // The conversion succeeds for points outside the rectangle too; only ContainsScreenPoint
        // tells inside from outside.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(x, y), out var local));
        Assert.Equal(new Vector2(localX, localY), local);
        Assert.Equal(inside, rect.ContainsScreenPoint(new Vector2(x, y)));
    }

    [Fact]
    public void SettingASizeAlongAnAxisKeepsTheAnchors()
    {
        using var ui = new UiFixture();
        var rect = ui.Rect("bar", ui.Canvas.Transform, Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero,
            new(0f, 40f));

        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60f);

        // The horizontal anchors span 400 units, so a width of 100 needs a delta of 100 - 400 =
        // -300. The vertical anchors coincide, so there the delta equals the size.
        Assert.Equal(new Vector2(-300f, 60f), rect.SizeDelta);
        Assert.Equal(new Vector2(100f, 60f), rect.Size);
        Assert.Equal((Vector2.Zero, new Vector2(1f, 0f)), (rect.AnchorMin, rect.AnchorMax));
    }

    [Fact]
    public void SizeChangesReachChildrenAndScreenResizesReachStretchedRectangles()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("panel", ui.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero,
            Vector2.Zero);
        var child = ui.Rect("child", panel.Transform, Vector2.Zero, new(0.5f, 1f), new(0.5f), Vector2.Zero,
            Vector2.Zero);
        var panelChanges = new List<Vector2>();
        var childChanges = new List<Vector2>();
        panel.DimensionsChanged += r => panelChanges.Add(r.Size);
        child.DimensionsChanged += r => childChanges.Add(r.Size);
        // Laid out as each frame does after LateUpdate (stepping a host could let a display test's window size in).
        Canvas.ForceUpdateCanvases();

        panel.SizeDelta = new Vector2(-200f, 0f);
        // The event fires as soon as the size is set, with no canvas update in between. Comparing
        // whole lists also proves that the update above raised nothing.
        Assert.Equal([new Vector2(200f, 300f)], panelChanges);
        Assert.Equal([new Vector2(100f, 300f)], childChanges);

        // 1200 pixels at scale 2 make the canvas 600 units wide: the panel gets 600 - 200 = 400
        // and the child half of that. Unlike a size delta, a screen change is picked up by the
        // canvas update.
        Screen.Width = 1200;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(400f, 300f), panelChanges[^1]);
        Assert.Equal(new Vector2(200f, 300f), childChanges[^1]);

        // An update without any change must not raise the event again.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2, childChanges.Count);
    }

    /// <summary>
    /// The cases imply a reference of 1920 x 1080, with match 0 following width and 1 following
    /// height. The blend is geometric: ratios 1 and 2 at 0.5 give the square root of 2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1920, 2160, 0f, 1f)]
    [InlineData(1920, 2160, 1f, 2f)]
    [InlineData(1920, 2160, 0.5f, 1.4142135f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    public void TheScalerFollowsWidthHeightOrABlendOfTheTwo(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture();
        Screen.Width = width;
        Screen.Height = height;
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;

        // The scaler replaces the fixture's factor of 2 without a frame being run.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(width / expected, ui.Canvas.RectTransform.Size.X, 2);
    }
}
