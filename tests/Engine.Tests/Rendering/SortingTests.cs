/*
 * Pins down the order in which renderers are drawn: sorting layer, then order within the layer,
 * then z with the farther first, then the order in which they were enabled. Make builds a sprite
 * renderer with the three keys. SortingLayers.Define sets the layers from back to front for the
 * test, after the host is created.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Engine statics")]
public sealed class SortingTests
{
    private static SpriteRenderer Make(string name, string layer, int order, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return renderer;
    }

    [Fact]
    public void RenderersDrawByLayerThenOrderThenFartherZFirstThenEnableOrder()
    {
        using var host = new TestHost();
        SortingLayers.Define("Background", "Default", "Foreground");
        // The lower keys pull against the layers on purpose: "back" has order 100 but its layer
        // draws it first, and "front" has order -100 but is drawn last. Within order 1, "far" at z
        // 5 comes before the two at z -1.
        var list = new List<Renderer>
        {
            Make("front", "Foreground", -100, 0f),
            Make("order 2", "Default", 2, 0f),
            Make("near", "Default", 1, -1f),
            Make("far", "Default", 1, 5f),
            Make("tie first", "Default", 1, -1f),
            Make("back", "Background", 100, -50f),
        };
        // "tie first" was enabled after "near": equal keys keep enable order.
        RenderRegistry.Sort(list);
        Assert.Equal(["back", "far", "near", "tie first", "order 2", "front"], list.Select(r => r.SceneObject.Name));
    }

    /// <summary>
    /// The label counts as being on Default. At equal orders of 100 the renderer is drawn first, so
    /// the answer is false; on another layer even 900 or -900 makes no difference.
    /// </summary>
    [Theory]
    [InlineData("Default", 900, 100, true)]
    [InlineData("Default", 100, 100, false)]
    [InlineData("Default", 50, 100, false)]
    [InlineData("Background", 900, 100, false)]
    [InlineData("Foreground", -900, 100, true)]
    public void AWorldLabelDrawsAmongTheRenderersByItsSortingOrderOnTheDefaultLayer(string layer, int order, int labelOrder, bool labelFirst)
    {
        using var host = new TestHost();
        SortingLayers.Define("Background", "Default", "Foreground");

        Assert.Equal(labelFirst, RenderRegistry.LabelDrawsBefore(labelOrder, Make("r", layer, order, 0f)));
    }

    [Fact]
    public void UnknownLayerSortsAsDefaultAndIsWarnedAboutOnce()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        SortingLayers.Define("Background", "Default");
        var renderer = Make("r", "Nope", 0, 0f);
        // Index 1 is the place of "Default" in the list above. It is read twice because the second
        // read must not warn again.
        Assert.Equal(1, renderer.SortingLayerIndex);
        Assert.Equal(1, renderer.SortingLayerIndex);
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Nope\""));
    }

    [Fact]
    public void DisabledRenderersLeaveTheDrawList()
    {
        using var host = new TestHost();
        var a = Make("a", "Default", 0, 0f);
        var b = Make("b", "Default", 0, 0f);
        // Disabling the component and deactivating its object must each take a renderer out of the
        // list.
        a.Enabled = false;
        Assert.Equal([b], RenderRegistry.Renderers);
        b.SceneObject.SetActive(false);
        Assert.Empty(RenderRegistry.Renderers);
    }
}
