using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Tilemaps;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Lights;

/// <summary>The world's "Light" and "Note" entities as the game builds them, and the light rule against them.</summary>
[Collection("Engine statics")]
public sealed class LevelLightTests
{
    /// <summary>
    /// Goes through all Light entities of the world, so adding, removing or resizing one in the
    /// level data means updating the counts or the size table here.
    /// </summary>
    [Fact]
    public void EveryLightEntityGivesAMarkedLightSizedByItsBoxRoundWithoutAPointAndAimedAtItsPoint()
    {
        using var host = new TestHost();
        var world = new LightWorld(host);

        var lights = world.Entities("Light");
        Assert.Equal(13, lights.Count);
        // Light size by box width in pixels, in fixed proportion: 48 gives 2.1 and 96 gives 4.2,
        // or 0.04375 per pixel. A width missing from the table throws, which fails the test.
        var sizes = new Dictionary<int, float> { [48] = 2.1f, [64] = 2.8f, [80] = 3.5f, [96] = 4.2f };
        foreach (var entity in lights)
        {
            var light = entity.GetComponent<Light2D>()!;
            Assert.NotNull(entity.GetComponent<LdtkLightDirectionImporter>());
            Assert.Same(light, entity.GetComponent<LdtkLightCircleMaskSource>()!.Light);
            Assert.Equal(sizes[entity.PixelSize.X], light.Size, 4);
            // The box size goes into the light alone; the entity must not be scaled as well.
            Assert.Equal(Vector3.One, entity.Transform.LocalScale);
            if (entity.Fields.TryGetWorldPoint(LdtkLightDirectionImporter.PointFieldId, out var point))
            {
                Assert.Equal(Light2DType.Spot, light.LightType);
                var aim = Vector2.Normalize(point - light.Position2D);
                var up = entity.Transform.Up;
                // The dot product of two unit vectors is 1 only when they point the same way, so
                // the entity's up axis has to lead to the target point.
                Assert.Equal(1f, Vector2.Dot(aim, new Vector2(up.X, up.Y)), 3);
            }
            else
            {
                Assert.Equal(Light2DType.Point, light.LightType);
                Assert.Equal(0f, entity.Transform.EulerZ, 3);
            }
        }
        // The other ten of the thirteen have no target point and are round.
        Assert.Equal(3, lights.Count(entity => entity.GetComponent<Light2D>()!.LightType == Light2DType.Spot));
    }

    [Fact]
    public void AnEnemyInALampCountsAsLitAndOneBehindAWallInTheSameLampDoesNot()
    {
        using var host = new TestHost();
        var world = new LightWorld(host);
        host.Step();
        // The tutorial crawler sleeps under lamp L_02a.
        var crawler = world.Entities("TutorialCrawler").Single();
        // Level, box width and closeness to the crawler together must leave exactly one lamp, as
        // Single throws otherwise.
        var lamp = world.Entities("Light").Single(entity => entity.Level!.Identifier == "Level_02" && entity.PixelSize.X == 80
            && Vector2.Distance(Mathf.XY(entity.Transform.Position), Mathf.XY(crawler.Transform.Position)) < 1.5f);
        var crawlerPosition = Mathf.XY(crawler.Transform.Position);
        // An 80-pixel lamp has size 3.5, so a point 3 units to the west is still within its reach.
        var west = Mathf.XY(lamp.Transform.Position) - new Vector2(3f, 0f);

        Assert.True(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(crawlerPosition));
        Assert.True(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(west));

        // A steel block between the lamp and the western point: the shadow the lightmap draws is the rule's too.
        var walls = world.Level("Level_02").SceneObject.Transform.Find("Walls")!.SceneObject.GetComponent<Tilemap>()!;
        // This is 1.5 units east of the western point, halfway to the lamp, so the block cuts the
        // line between them.
        var between = walls.WorldToCell(new Vector3(west + new Vector2(1.5f, 0f), 0f));
        walls.SetTile(between, new Tile("Walls_1"));

        Assert.False(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(west));
        // Asking about this lamp alone shows that its own light is blocked there, while the rule
        // above speaks for the lights as a whole.
        Assert.False(Lighting2D.IsPointLit(lamp.GetComponent<Light2D>()!, west));
        // The crawler is still lit, so the block casts a shadow and doesn't switch the lamp off.
        Assert.True(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(crawlerPosition));
    }

    [Fact]
    public void ANoteWritesItsFieldInAYellowLabelFillingItsBox()
    {
        using var host = new TestHost();
        var world = new LightWorld(host);

        var note = world.Entities("Note").Single(entity => entity.Level!.Identifier == "Level_01");
        var label = note.GetComponent<LdtkNoteLabel>()!.Text!;
        Assert.Equal("别怕黑。\nDon't fear the dark.", label.Text);
        Assert.Equal(Vector3.One, note.Transform.LocalScale);
        // The box size goes into the label's rectangle while the entity's scale stays at one, so
        // the text is not stretched.
        Assert.Equal(new Vector2(6f, 2f), label.RectTransform.Size);
        // The entity's pivot is its top-left corner; the label's centre sits in the middle of the box.
        Assert.Equal(new Vector2(3f, -1f), Mathf.XY(label.Transform.LocalPosition));
        // The colour is 255, 235, 4 in bytes, each divided by 255.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), label.Color);
        Assert.Equal(LdtkNoteLabel.TmpSortingOrder, label.SortingOrder);
        Assert.False(label.RaycastTarget);
        Assert.True(label.AutoSize);
        Assert.Equal((0.1f, 4f), (label.MinFontSize, label.MaxFontSize));
        Assert.Equal((TextHorizontalAlignment.Center, TextVerticalAlignment.Middle), (label.HorizontalAlignment, label.VerticalAlignment));
    }

    /// <summary>
    /// Pivot Y counts downwards while world Y goes up, so the two axes have opposite signs. For the
    /// 6 by 2 box, X is (0.5 - pivotX) * 6 and Y is (pivotY - 0.5) * 2: pivot (0, 0) gives (3, -1),
    /// and a centred pivot gives no offset.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, -1f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 1f, -3f, 1f)]
    public void ThePivotOffsetLeadsFromTheEntitysPivotToTheCentreOfItsBox(float pivotX, float pivotY, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), LdtkNoteLabel.EntityPivotOffset(new Vector2(6f, 2f), new Vector2(pivotX, pivotY)));
    }
}
