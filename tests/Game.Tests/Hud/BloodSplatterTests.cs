/*
 * Exercises the blood splatter effect: where stains land, how they bounce off walls, how they are
 * pooled and how their sprites are made. Most tests add a system to a headless host, send a
 * request through the static Play, step the host until the stains are placed and then inspect
 * PlacedStains. Stains appear over several frames, so tests that need the full default count step
 * 0.12 s first. Straight and Wall replace the random spread with fixed geometry, so that landing
 * points can be computed by hand.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Hud;

[Collection("Engine statics")]
public sealed class BloodSplatterTests
{
    private static readonly Color DefaultTint = new(0.52f, 0.02f, 0.06f, 1f);

    [Fact]
    public void ARequestWithEveryValueAtZeroGetsTheFullDefaultSplatterNearestFirst()
    {
        using var host = new TestHost();
        // Seeding makes the random spread the same on each run, so the range checks cannot fail by
        // chance.
        GameRandom.Seed(7);
        var system = AddSystem();

        BloodSplatterSystem.Play(default);
        var placedInRequestFrame = system.PlacedStains.Count;
        host.StepSeconds(0.12f);

        // At least one stain must appear within the request itself, but not the full 56, which
        // shows that placement is spread over time.
        Assert.InRange(placedInRequestFrame, 1, 55);
        var stains = system.PlacedStains;
        Assert.Equal(56, stains.Count);
        // The default impact point is the origin, so a stain's distance from the impact is simply
        // the length of its position. Comparing the list with its sorted copy checks that stains
        // are placed from near to far.
        var distances = stains.Select(s => Mathf.XY(s.Transform.Position).Length()).ToArray();
        Assert.Equal(distances.Order(), distances);
        Assert.All(distances, d => Assert.InRange(d, 0.12f - 1e-4f, 4.2f + 1e-4f));
        // No impact direction means +x; the cone is 92 degrees wide.
        Assert.All(stains, s => Assert.InRange(Mathf.AngleOf(Mathf.XY(s.Transform.Position)), -46.01f, 46.01f));
        Assert.All(stains, s => Assert.Equal(DefaultTint, s.Color));
        Assert.All(stains, s => Assert.Equal(-0.01f, s.Transform.Position.Z, 5));
        Assert.All(stains, s => Assert.InRange(s.Transform.LocalScale.X, 0.07f, 0.38f));
        Assert.True(stains[0].Transform.LocalScale.X > stains[^1].Transform.LocalScale.X);
        Assert.All(stains, s => Assert.Equal(24, s.SortingOrder));
    }

    /// <summary>
    /// maskLayer is a switch: 0 sends an empty mask, 1 sends a mask of the wall's own layer. An
    /// empty mask stops at the obstacle layer only, so the "Default" wall is passed and the stain
    /// reaches 4; naming that layer in the mask makes the same wall bounce it to 1.5.
    /// </summary>
    [Theory]
    [InlineData("Obsatcle", 0, 1.5f)]
    [InlineData("Default", 0, 4f)]
    [InlineData("Default", 1, 1.5f)]
    public void AnEmptyMaskBouncesStainsOffTheObstacleLayerOnly(string wallLayer, int maskLayer, float expectedX)
    {
        using var host = new TestHost();
        var system = AddSystem();
        // A wall from x = 2.75 to 3.25; every stain travels 4 straight along +x.
        Wall(wallLayer, new Vector2(3f, 0f), new Vector2(0.5f, 10f));
        var mask = maskLayer == 0 ? default : new LayerMask(LayerMask.GetMask(wallLayer));

        BloodSplatterSystem.Play(Straight(4f, mask));
        host.Step();

        // Bounced: 2.75 out, the rest (1.25) back.
        Assert.All(system.PlacedStains, s => Assert.Equal(expectedX, s.Transform.Position.X, 3));
    }

    [Fact]
    public void AStainBouncesOnceAndASecondWallStopsItAtTheContactPoint()
    {
        using var host = new TestHost();
        var system = AddSystem();
        Wall("Obsatcle", new Vector2(3f, 0f), new Vector2(0.5f, 10f));
        Wall("Obsatcle", new Vector2(1f, 0f), new Vector2(0.5f, 10f));

        // The shot starts between the walls, whose facing sides are at 2.75 and 1.25. A stain uses
        // 0.75 to reach the right wall and 1.5 to come back to the left one, and the remaining
        // 1.75 is dropped there instead of causing another bounce.
        BloodSplatterSystem.Play(Straight(4f, default) with { impactPoint = new Vector2(2f, 0f) });
        host.Step();

        Assert.All(system.PlacedStains, s => Assert.Equal(1.25f, s.Transform.Position.X, 3));
    }

    [Fact]
    public void AWallNormalAgainstTheShotSpraysTheBloodBackTheWayItCame()
    {
        using var host = new TestHost();
        GameRandom.Seed(3);
        var system = AddSystem();

        // The wall normal points against the shot, so the spray turns to -x. The default 92 degree
        // cone reaches 46 degrees to either side of that axis, which keeps each stain at a
        // negative x.
        BloodSplatterSystem.Play(new BloodSplatterRequest(Vector2.Zero, Vector2.UnitX, -Vector2.UnitX, default, 0, 0f, 0f, 0f, 0f, default));
        host.StepSeconds(0.12f);

        Assert.Equal(56, system.PlacedStains.Count);
        Assert.All(system.PlacedStains, s => Assert.True(s.Transform.Position.X < 0f));
    }

    [Fact]
    public void StainsComeFromThePoolAndGoBackToItAtEveryRunStart()
    {
        using var host = new TestHost();
        var system = AddSystem();
        var root = system.Transform.Find(BloodSplatterSystem.StainRootName)!;
        Assert.Equal(96, system.PooledStainCount);
        Assert.Equal(96, root.ChildCount);

        BloodSplatterSystem.Play(default);
        host.StepSeconds(0.12f);
        // The default splatter takes 56 of the 96 pooled stains and leaves 40. Placed stains
        // remain children of the root, so the child count does not move.
        Assert.Equal(40, system.PooledStainCount);
        Assert.Equal(96, root.ChildCount);

        HudFixture.Raise(GameEvent.GameStarted);
        Assert.Empty(system.PlacedStains);
        Assert.Equal(96, system.PooledStainCount);
        Assert.All(Enumerable.Range(0, root.ChildCount), i => Assert.False(root.GetChild(i).SceneObject.ActiveSelf));

        // A splatter larger than the pool grows it once; the next run start takes every stain back.
        BloodSplatterSystem.Play(default(BloodSplatterRequest) with { count = 120 });
        host.StepSeconds(0.12f);
        Assert.Equal(120, system.PlacedStains.Count);
        Assert.Equal(120, root.ChildCount);
        HudFixture.Raise(GameEvent.GameStarted);
        // The 24 stains created beyond the first 96 stay in the pool, which does not shrink back
        // at a run start.
        Assert.Equal(120, system.PooledStainCount);
        Assert.Equal(120, root.ChildCount);
    }

    [Fact]
    public void ASecondSplatterInTheSameFrameDropsTheRestOfTheFirst()
    {
        using var host = new TestHost();
        var system = AddSystem();

        BloodSplatterSystem.Play(default);
        // Only the first stain is out when the second request arrives, so the other 55 are still
        // waiting and must be dropped: 1 + 10 = 11.
        Assert.Single(system.PlacedStains);
        BloodSplatterSystem.Play(default(BloodSplatterRequest) with { impactPoint = new Vector2(0f, 50f), count = 10 });
        host.StepSeconds(0.12f);

        Assert.Equal(11, system.PlacedStains.Count);
        // Default stains travel at most 4.2 from the impact, so those of the second request lie
        // above y = 45 and those of the first stay near the origin; 40 separates them cleanly.
        Assert.Equal(10, system.PlacedStains.Count(s => s.Transform.Position.Y > 40f));
    }

    [Fact]
    public void ASecondSystemWarnsAndRemovesItselfAndPlayFindsTheSceneSystemOnItsOwn()
    {
        using var host = new TestHost();
        // Play without a system in the scene must return without throwing. It must also leave no
        // system behind, because the one added next has to become the Instance.
        BloodSplatterSystem.Play(default);

        var first = AddSystem();
        using var capture = Log.Capture();
        var second = AddSystem();
        host.Step();

        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "[BloodSplatterSystem] 场景中重复实例，保留最先创建的。");
        Assert.False(second.IsAlive());
        Assert.Same(first, BloodSplatterSystem.Instance);
    }

    [Fact]
    public void ASheetSpriteIsCutIntoCellsTopRowFirstAndATinySheetStaysWhole()
    {
        var texture = new Texture2D(64, 32) { Name = "Stains" };
        var sheet = Sprite.Create(texture, 100f);
        sheet.Name = "Stains";

        // Four columns by two rows cut the 64 x 32 sheet into cells of 16 x 16. Rect y counts
        // upwards from the bottom, so the top row starts at y = 16, and cell names end in row and
        // column, both from zero.
        var cells = BloodSplatterSystem.BuildSheetVariants(sheet, 4, 2);

        Assert.Equal(8, cells.Length);
        Assert.Equal(new Rect(0f, 16f, 16f, 16f), cells[0].Rect);
        Assert.Equal(new Rect(48f, 0f, 16f, 16f), cells[7].Rect);
        Assert.Equal("Stains_1_3", cells[7].Name);
        // With 128 columns over 64 pixels a cell would be narrower than one pixel, so the sheet
        // itself comes back as the sole variant.
        Assert.Same(sheet, Assert.Single(BloodSplatterSystem.BuildSheetVariants(sheet, 128, 1)));
    }

    [Fact]
    public void TheSameSeedDrawsTheSameBlob()
    {
        var a = BloodSplatterSystem.BuildBlobTexture(56, 10007).GetPixels();
        var b = BloodSplatterSystem.BuildBlobTexture(56, 10007).GetPixels();
        var other = BloodSplatterSystem.BuildBlobTexture(56, 19980).GetPixels();

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        // Index 28 * 56 + 28 is the middle pixel, which must be mostly opaque; index 0 is a
        // corner, which must be fully transparent.
        Assert.True(a[28 * 56 + 28].A > 0.5f);
        Assert.Equal(0f, a[0].A);
    }

    /// <summary>
    /// Five stains with equal least and greatest distance, so they all travel exactly the given
    /// length. The cone is 0.001 degrees and not 0, because a zero value would be replaced by the
    /// 92 degree default.
    /// </summary>
    private static BloodSplatterRequest Straight(float distance, LayerMask mask) =>
        new(Vector2.Zero, Vector2.UnitX, Vector2.Zero, mask, 5, 0.001f, distance, distance, 0f, default);

    private static BloodSplatterSystem AddSystem() => new SceneObject("Blood").AddComponent<BloodSplatterSystem>();

    /// <summary>
    /// The size is the full extent around the center: a wall at x = 3 with width 0.5 spans 2.75 to
    /// 3.25.
    /// </summary>
    private static void Wall(string layer, Vector2 center, Vector2 size)
    {
        var wall = new SceneObject("Wall " + center) { Layer = LayerMask.NameToLayer(layer) };
        wall.Transform.Position = new Vector3(center, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }
}
