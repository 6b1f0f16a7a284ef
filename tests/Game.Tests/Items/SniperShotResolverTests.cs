/*
 * Checks SniperShotResolver on its own, without the controller's firing, cooldown or effects.
 * Enemies from the fixture stand in line above the origin and write to the shared Trace when they
 * are handed a shot, so the tests can tell a body that was merely found from one that was really
 * hit.
 */
using System.Numerics;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class SniperShotResolverTests
{
    [Fact]
    public void AnEarlierPiercingShotLeavesNothingBehindForTheNext()
    {
        using var fixture = new ItemsFixture();
        fixture.Enemy("Near", new Vector2(0f, 3f));
        fixture.Enemy("Far", new Vector2(0f, 6f));
        fixture.StartRun();
        var shots = new SniperShotResolver(fixture.Controller);

        var first = shots.ResolvePlayerSniperShot(Vector2.Zero, Vector2.UnitY, 0.18f);
        fixture.Trace.Clear();
        // The same resolver now fires left, where nobody stands. Hits kept from the first shot
        // would show up in the count or the trace; instead the shot runs its full length.
        var second = shots.ResolvePlayerSniperShot(Vector2.Zero, -Vector2.UnitX, 0.18f);

        Assert.Equal(2, first.DeliveredCount);
        Assert.Equal(0, second.DeliveredCount);
        Assert.False(second.HasPrimaryHit);
        Assert.Empty(fixture.Trace);
        Assert.Equal(fixture.Controller.maxRayDistance, second.VisualDistance, 3);
    }

    [Fact]
    public void AShotThatDoesNotPierceNamesTheNearestBodyWithoutHandingItTheShot()
    {
        using var fixture = new ItemsFixture(c => c.sniperPiercesEnemies = false);
        var near = fixture.Enemy("Near", new Vector2(0f, 3f));
        fixture.Enemy("Far", new Vector2(0f, 6f));
        fixture.StartRun();
        var shots = new SniperShotResolver(fixture.Controller);

        var shot = shots.ResolvePlayerSniperShot(Vector2.Zero, Vector2.UnitY, 0.18f);

        Assert.Same(near, shot.DamagedEnemy);
        // The nearest body counts as delivered although its TakePlayerShot was not called, as the
        // empty trace shows.
        Assert.Equal(1, shot.DeliveredCount);
        Assert.Empty(fixture.Trace);
        Assert.Equal(shot.PrimaryHit.Distance, shot.VisualDistance, 4);
        // Walls break only up to a point short of the body, so a tile level with it is spared.
        Assert.True(shot.WallBreakDistance < shot.VisualDistance);
    }

    /// <summary>
    /// In the first row the offset (3, 4) has length 5, which gives (0.6, 0.8). In the second the
    /// points are only 0.0001 apart, so the fallback (0, -2) is used and scaled to length 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 1f, 0f, 0.6f, 0.8f)]
    [InlineData(1f, 1f, 1.0001f, 1f, 0f, -2f, 0f, -1f)] // too close: the fallback, normalized
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 0f, 1f)] // no fallback either: up
    public void DirectionBetweenTwoPointsFallsBackWhenThePointsMeet(float fx, float fy, float tx, float ty, float bx, float by,
        float ex, float ey)
    {
        var direction = SniperShotResolver.GetDirectionBetween(new Vector2(fx, fy), new Vector2(tx, ty), new Vector2(bx, by));

        Assert.Equal(ex, direction.X, 4);
        Assert.Equal(ey, direction.Y, 4);
    }
}
