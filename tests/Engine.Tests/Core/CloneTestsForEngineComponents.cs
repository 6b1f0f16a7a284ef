/*
 * Clones UI, shape, light and sprite objects and checks that the copy keeps the settings but not
 * the original's mutable parts. Each test sets values on an original, clones its scene object and
 * reads them back from the copy. References to something inside the cloned subtree must lead to
 * the copy's counterpart, while references to outside objects stay as they are. Bar builds the UI
 * subtree that both UI tests use.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tests.UI;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.Core;

[Collection("Engine statics")]
public sealed class CloneTestsForEngineComponents
{
    /// <summary>
    /// The two colours differ in every channel, alpha included, so a swapped or dropped colour
    /// shows up in the comparisons.
    /// </summary>
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.3f, 0.8f);
    private static readonly Color Ink = new(0.9f, 0.6f, 0.1f);

    /// <summary>A prompt bar: a top-left rectangle with a group and a button, a filled backdrop, a label inside.</summary>
    private static SceneObject Bar(UiFixture ui, Button outsideButton)
    {
        // Anchors and pivot are all top-left, so (20, -30) is the offset of the bar's top-left
        // corner from that of its parent, 20 right and 30 down.
        var root = ui.Rect("bar", ui.Canvas.Transform, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20f, -30f), new(160f, 40f));
        root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The anchors span the whole parent, so the last argument is added to the parent's size:
        // 160 - 8 by 40 - 4 gives 152 x 36.
        var backdrop = ui.Rect("backdrop", root.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-8f, -4f))
            .SceneObject.AddComponent<Image>();
        backdrop.Color = Backdrop;
        backdrop.RaycastTarget = false;
        backdrop.Type = ImageType.Filled;
        backdrop.FillMethod = FillMethod.Horizontal;
        backdrop.FillAmount = 0.25f;
        var label = ui.Graphic<TextLabel>("label", backdrop.Transform, new(10f, 5f), new(120f, 30f));
        label.Text = "Press <b>R</b> to restart";
        label.Color = Ink;
        label.FontSize = 20f;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.MaxVisibleCharacters = 7;
        var button = root.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        button.TargetGraphic = backdrop;
        // One link leaves the subtree and one leads back to the button itself, which gives the
        // clone both kinds of reference to handle.
        button.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = outsideButton, SelectOnDown = button };
        return root.SceneObject;
    }

    [Fact]
    public void ACloneOfAUiBarKeepsItsLayoutColoursAndText()
    {
        using var ui = new UiFixture();
        var outsideButton = ui.Rect("outside", ui.Canvas.Transform, Vector2.Zero, Vector2.Zero, new(0.5f), new(50f), new(20f))
            .SceneObject.AddComponent<Button>();
        var bar = Bar(ui, outsideButton);

        // The copy goes under the same parent, so its world bounds must equal the original's.
        var copy = bar.Clone(bar.Transform.Parent);

        Assert.NotSame(bar, copy);
        foreach (var path in new[] { "", "backdrop", "backdrop/label" })
        {
            var original = path == "" ? bar.Transform : bar.Transform.Find(path)!;
            var copied = path == "" ? copy.Transform : copy.Transform.Find(path)!;
            var originalRect = original.SceneObject.GetComponent<RectTransform>()!;
            var copiedRect = copied.SceneObject.GetComponent<RectTransform>()!;
            Assert.Equal(originalRect.SizeDelta, copiedRect.SizeDelta);
            Assert.Equal(UiFixture.WorldBounds(originalRect), UiFixture.WorldBounds(copiedRect));
        }
        Assert.Equal(0.5f, copy.GetComponent<CanvasGroup>()!.Alpha);

        var image = copy.Transform.Find("backdrop")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(Backdrop, image.Color);
        Assert.False(image.RaycastTarget);
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0.25f), (image.Type, image.FillMethod, image.FillAmount));

        var label = copy.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("Press <b>R</b> to restart", label.Text);
        Assert.Equal(Ink, label.Color);
        Assert.Equal((20f, TextHorizontalAlignment.Center, 7), (label.FontSize, label.HorizontalAlignment, label.MaxVisibleCharacters));

        var button = copy.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // The copied button must point at the copied image and at itself. Only the link to the
        // outside button still leads to the original object.
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(NavigationMode.Explicit, button.Navigation.Mode);
        Assert.Same(outsideButton, button.Navigation.SelectOnUp);
        Assert.Same(button, button.Navigation.SelectOnDown);
    }

    [Fact]
    public void AUiBarClonedUnderAnotherRectangleIsPlacedAgainstItAtOnce()
    {
        using var ui = new UiFixture();
        // The button on the canvas only fills the parameter; this test looks at placement alone.
        var bar = Bar(ui, ui.Canvas.SceneObject.AddComponent<Button>());
        var panel = ui.Rect("panel", ui.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f), new(200f, 100f));

        // No frame is stepped before the assertion, so Clone itself has to lay the copy out
        // against its new parent.
        var copy = bar.Clone(panel.Transform);

        // Top-left anchor and pivot of a 200 x 100 parent whose own pivot is its bottom-left corner.
        Assert.Equal(new Vector3(20f, 70f, 0f), copy.Transform.LocalPosition);
    }

    [Fact]
    public void ACloneOfADiscKeepsItsGeometryColoursAndSorting()
    {
        using var host = new TestHost();
        var disc = new SceneObject("ring").AddComponent<Disc>();
        disc.Type = DiscType.Arc;
        disc.Radius = 2.5f;
        disc.Thickness = 0.3f;
        disc.AngleRadiansStart = 0.5f;
        disc.AngleRadiansEnd = 2f;
        disc.ColorMode = DiscColorMode.Radial;
        disc.SetAllColors(Backdrop);
        // Must follow SetAllColors, which would overwrite it. The outer colour then differs from
        // the other two, so the copy has to carry them separately.
        disc.ColorOuter = Ink;
        disc.SortingOrder = 7;

        var copy = disc.SceneObject.Clone().GetComponent<Disc>()!;

        Assert.Equal((DiscType.Arc, 2.5f, 0.3f, 0.5f, 2f), (copy.Type, copy.Radius, copy.Thickness, copy.AngleRadiansStart, copy.AngleRadiansEnd));
        Assert.Equal(DiscColorMode.Radial, copy.ColorMode);
        Assert.Equal((Backdrop, Backdrop, Ink), (copy.Color, copy.ColorInner, copy.ColorOuter));
        Assert.Equal(7, copy.SortingOrder);
    }

    [Fact]
    public void ACloneOfLinesAndLightsKeepsTheirSettingsWithoutSharingPoints()
    {
        using var host = new TestHost();
        var root = new SceneObject("flash");
        var polyline = root.AddComponent<Polyline>();
        polyline.SetPoints([new(Vector2.Zero, Backdrop), new(Vector2.One, Ink)]);
        polyline.Closed = true;
        polyline.Thickness = 0.4f;
        var line = new SceneObject("beam", root.Transform).AddComponent<Line>();
        line.EndPoint = new Vector3(3f, 0f, 0f);
        line.ColorMode = LineColorMode.Double;
        line.ColorEnd = Ink;
        var light = new SceneObject("glow", root.Transform).AddComponent<Light2D>();
        light.LightType = Light2DType.Spot;
        light.Size = 9f;
        light.SpotAngle = 30f;
        light.Color = Ink;

        var copy = root.Clone();
        // Emptying the original's list after cloning shows whether the copy holds its own: with a
        // shared list the copy's points would be gone too.
        polyline.Points.Clear();

        var copiedPolyline = copy.GetComponent<Polyline>()!;
        Assert.Equal([new(Vector2.Zero, Backdrop), new(Vector2.One, Ink)], copiedPolyline.Points);
        Assert.Equal((true, 0.4f), (copiedPolyline.Closed, copiedPolyline.Thickness));
        var copiedLine = copy.GetComponentInChildren<Line>()!;
        Assert.Equal((new Vector3(3f, 0f, 0f), LineColorMode.Double, Ink), (copiedLine.EndPoint, copiedLine.ColorMode, copiedLine.ColorEnd));
        var copiedLight = copy.GetComponentInChildren<Light2D>()!;
        Assert.Equal((Light2DType.Spot, 9f, 30f, Ink), (copiedLight.LightType, copiedLight.Size, copiedLight.SpotAngle, copiedLight.Color));
    }

    [Fact]
    public void ACloneOfASpriteGetsItsOwnCopyOfTheOriginalsOwnMaterial()
    {
        using var host = new TestHost();
        var sprite = new SceneObject("tinted").AddComponent<SpriteRenderer>();
        sprite.Color = Ink;
        sprite.FlipX = true;
        // Going through Material gives the renderer a material of its own, which the test needs
        // for HasInstanceMaterial to hold on the copy.
        sprite.Material!.SetColor("_Tint", Backdrop);
        var block = new PropertyBlock();
        block.SetFloat("_Flash", 0.5f);
        sprite.SetPropertyBlock(block);

        var copy = sprite.SceneObject.Clone().GetComponent<SpriteRenderer>()!;
        // The original is destroyed, and the step carries that out, before the copy is read. If
        // both used one material, it could go with the original and the IsAlive check would catch
        // it.
        EngineObject.Destroy(sprite.SceneObject);
        host.Step();

        Assert.Equal((Ink, true), (copy.Color, copy.FlipX));
        Assert.True(copy.HasInstanceMaterial);
        Assert.True(copy.SharedMaterial.IsAlive());
        Assert.Equal(Backdrop, copy.SharedMaterial!.GetColor("_Tint"));
        var copiedBlock = new PropertyBlock();
        // Reads the copy's properties into a fresh block, so the value cannot come from the block
        // filled above.
        copy.GetPropertyBlock(copiedBlock);
        Assert.Equal(0.5f, copiedBlock.GetFloat("_Flash"));
    }
}
