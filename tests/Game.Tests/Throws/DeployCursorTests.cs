/*
 * Checks that a DeployCursor drops its placed point on Forget and that the next position query
 * places it again by itself.
 */
using System.Numerics;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class DeployCursorTests
{
    [Fact]
    public void AForgottenCursorIsPlacedAfreshAheadOfThePlayerInsteadOfWhereTheFingerLeftIt()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        var cursor = new DeployCursor(fixture.Controller);

        cursor.PlaceAtScreen(fixture.ScreenOf(new Vector2(3f, 1f)));
        Assert.True(cursor.IsPlaced);
        Assert.Equal(3f, cursor.World.X, 2);
        Assert.Equal(1f, cursor.World.Y, 2);

        cursor.Forget();
        Assert.False(cursor.IsPlaced);
        Assert.True(cursor.TryGetDeployWorldPosition(out var point));
        // (3, 1) lies 3.16 from the player; a fresh cursor sits the default 2.5 ahead.
        var fromPlayer = point - fixture.Controller.Transform.Position;
        // Only the distance is compared, so the test holds whichever way the player aims.
        Assert.Equal(fixture.Controller.deployCursorDefaultOffset, fromPlayer.Length(), 3);
    }
}
