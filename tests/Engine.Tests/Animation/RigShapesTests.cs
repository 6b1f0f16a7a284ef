/*
 * Checks the component that turns bone shape descriptions into renderers: how many it makes, their
 * colour and sorting, the area they cover, and what happens when a bone is missing. Model builds a
 * hierarchy from slash-separated paths; each test adds RigShapes to its root, hands it shapes and
 * inspects the resulting Renderers. Colour and order derive from settings on the component, so
 * later changes to those must reach renderers that already exist.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Shapes;

namespace Zelka.Engine.Tests.Animation;

[Collection("Engine statics")]
public sealed class RigShapesTests : IDisposable
{
    private static readonly BoneShapePalette Palette = new(Color.Red, Color.Green, Color.Blue, Color.Black);

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents must be listed before their children, because each parent is looked up among the
    /// bones made so far. "body/head" becomes an object "head" under "body", while a path without a
    /// slash hangs directly from the model.
    /// </summary>
    private static Transform Model(params string[] bones)
    {
        var model = new SceneObject("Model");
        foreach (var path in bones)
        {
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? model.Transform : model.Transform.Find(path[..slash])!;
            new SceneObject(path[(slash + 1)..], parent);
        }
        return model.Transform;
    }

    /// <summary>
    /// Reads the colour from the concrete renderer type. Another type throws, so a shape drawn with
    /// a new kind of renderer needs a case here.
    /// </summary>
    private static Color ColorOf(ShapeRenderer renderer) => renderer switch
    {
        Disc disc => disc.Color,
        Line line => line.Color,
        _ => throw new InvalidOperationException(renderer.GetType().Name),
    };

    [Fact]
    public void ShapesTakeTheirRoleColourAndOrderAndFollowPaletteAndSortingChanges()
    {
        var model = Model("body", "body/head");
        var shapes = model.SceneObject.AddComponent<RigShapes>();
        shapes.Palette = Palette;
        shapes.AddShapes([
            new BoneShape("body", BoneShapeKind.Capsule, Vector2.Zero, new Vector2(0.2f, 0.6f), 0, BoneShapeColor.Main, 1),
            new BoneShape("body/head", BoneShapeKind.Ellipse, Vector2.Zero, new Vector2(0.2f, 0.2f), 0, BoneShapeColor.Dark, 4),
        ]);

        var renderers = shapes.Renderers.ToArray();
        // The capsule is made of three renderers and the ellipse of one, in the order the shapes
        // were added.
        Assert.Equal(4, renderers.Length);
        Assert.Equal([Color.Red, Color.Red, Color.Red, Color.Black], renderers.Select(ColorOf));
        Assert.Equal([1, 1, 1, 4], renderers.Select(r => r.SortingOrder));

        // The array was taken before these changes, so the checks below see whether the same
        // renderers are updated. Only the Main role changes, which leaves the dark head black.
        shapes.Palette = Palette with { Main = Color.White };
        shapes.SortingOrder = 10;
        shapes.SortingLayerName = "Characters";

        Assert.Equal([Color.White, Color.White, Color.White, Color.Black], renderers.Select(ColorOf));
        // The component's order is added to each shape's own: 10 + 1 = 11 and 10 + 4 = 14.
        Assert.Equal([11, 11, 11, 14], renderers.Select(r => r.SortingOrder));
        Assert.All(renderers, r => Assert.Equal("Characters", r.SortingLayerName));
    }

    [Theory]
    [InlineData(BoneShapeKind.Ellipse)]
    [InlineData(BoneShapeKind.Box)]
    [InlineData(BoneShapeKind.Capsule)]
    public void AShapeCoversItsSizeAtItsOffsetTurnedWithItsBone(BoneShapeKind kind)
    {
        var model = Model("arm");
        var arm = model.Find("arm")!;
        arm.LocalPosition = new Vector3(1f, 2f, 0f);
        arm.LocalEulerZ = 90f;
        var shapes = model.SceneObject.AddComponent<RigShapes>();
        // In bone space the shape spans -0.1 to 0.1 across and 0.1 to 0.9 along y. Turned with the
        // bone at (1, 2), that becomes x from 0.1 to 0.9 and y from 1.9 to 2.1.
        shapes.AddShapes([new BoneShape("arm", kind, new Vector2(0f, 0.5f), new Vector2(0.2f, 0.8f), 0, BoneShapeColor.Main, 0)]);

        // Turned a quarter to the left, the shape's length lies along -x from the bone.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // One shape may consist of several renderers, so their bounds are joined before they are
        // compared.
        foreach (var renderer in shapes.Renderers)
        {
            min = Vector2.Min(min, renderer.WorldBounds.Min);
            max = Vector2.Max(max, renderer.WorldBounds.Max);
        }
        // Line bounds are padded by their thickness; the other shapes are exact.
        var pad = kind == BoneShapeKind.Ellipse ? 0f : 0.2f;
        // The padding loosens only the outward side of each range: the shape must reach its full
        // size and may exceed it by the padding at most.
        Assert.InRange(min.X, 1f - 0.9f - pad - 1e-3f, 1f - 0.9f + 1e-3f);
        Assert.InRange(max.X, 1f - 0.1f - 1e-3f, 1f - 0.1f + pad + 1e-3f);
        Assert.InRange(min.Y, 2f - 0.1f - pad - 1e-3f, 2f - 0.1f + 1e-3f);
        Assert.InRange(max.Y, 2f + 0.1f - 1e-3f, 2f + 0.1f + pad + 1e-3f);
    }

    [Fact]
    public void AShapeOnAMissingBoneIsSkippedWithAWarning()
    {
        using var capture = Log.Capture();
        var shapes = Model("body").SceneObject.AddComponent<RigShapes>();

        // The missing bone comes first, so the test also shows that the shapes after it are still
        // added.
        shapes.AddShapes([
            new BoneShape("body/tail", BoneShapeKind.Box, Vector2.Zero, Vector2.One, 0, BoneShapeColor.Main, 0),
            new BoneShape("body", BoneShapeKind.Box, Vector2.Zero, Vector2.One, 0, BoneShapeColor.Main, 0),
        ]);

        // A box is a single renderer, so one entry means that only the shape on the existing bone
        // was made.
        Assert.Single(shapes.Renderers);
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("body/tail", warning.Message);
    }
}
