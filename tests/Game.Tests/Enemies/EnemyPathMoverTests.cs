/*
 * Checks the plain arithmetic behind enemy movement, wrapping angles and advancing along
 * waypoints, without a TestHost because both methods work on their arguments alone.
 */
using System.Numerics;

namespace Zelka.Game.Tests.Enemies;

public sealed class EnemyPathMoverTests
{
    /// <summary>
    /// The range includes 180 but not -180, so a half turn has a single form: -180 and 540 both
    /// give 180.
    /// </summary>
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-180f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-721f, -1f)]
    public void TurnsWrapToTheShorterWayRound(float degrees, float wrapped) =>
        Assert.Equal(wrapped, EnemyPathMover.WrapSignedDegrees(degrees), 4);

    // Waypoints one unit apart along x, passed within 1.5; the body stands at x on the line.
    [Theory]
    [InlineData(0, -2f, true, 0)]
    [InlineData(0, 0.9f, true, 3)]
    [InlineData(0, 3f, true, 0)]
    [InlineData(2, 3f, false, 4)]
    [InlineData(4, 0f, false, 4)]
    public void WaypointsWithinReachArePassedOverUntilTheLast(int start, float x, bool following, int expectedWaypoint)
    {
        Vector3[] path = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f)];
        var waypoint = start;

        // At x = 0.9 the first three points are 0.9, 0.1 and 1.1 away and get passed; the fourth
        // is 2.1 away and becomes the target. At x = 3 from index 0 nothing is skipped, as the
        // search stops at the first point out of reach.
        var result = EnemyPathMover.TryAdvanceWaypoint(path, ref waypoint, new Vector2(x, 0f), 1.5f, out var target);

        Assert.Equal(following, result);
        Assert.Equal(expectedWaypoint, waypoint);
        if (following)
        {
            Assert.Equal(path[expectedWaypoint].X, target.X);
        }
    }
}
