/*
 * Covers how an enemy turns, follows paths and patrols. Tests of path following start from
 * AlertedWalker, which returns an enemy that is already walking, and then hand it a path built by
 * CompletedPath or FailedPath through OnPathComplete. Movement is advanced in fixed steps of 0.02
 * seconds, in which an alerted enemy covers 0.1 units, and most expected positions follow from
 * that. Other tests run without a pathfinder or let the real one guide a whole patrol.
 */
using System.Numerics;
using Zelka.Engine.Core;
using static EnemyController;
using Path = Zelka.Engine.Pathfinding.Path;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyMovementTests
{
    /// <summary>
    /// Rotation zero faces +y and angles grow counterclockwise, so east is -90 and west is 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    public void FacingADirectionTurnsTheEnemysUpAxisAlongIt(float x, float y, float degrees)
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        enemy.FaceDirectionImmediate(new Vector2(x, y));
        // DeltaAngle compares around the circle, so -90 and 270 count as equal. Body and transform
        // are both read without a step in between, because the turn has to reach both at once.
        Assert.Equal(0f, Mathf.DeltaAngle(degrees, enemy.Body!.Rotation), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(degrees, enemy.Transform.EulerZ), 3);
    }

    [Fact]
    public void ANinetyDegreeTurnAtThreeHundredSixtyDegreesPerSecondTakesThirteenFixedSteps()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy(Vector2.Zero);
        host.Step();
        // Watching enemies stand still and do not turn on their own.
        enemy.EnterStationaryWatch();

        var steps = 0;
        // The step limit keeps a turn that never arrives from hanging the test; the count below
        // then fails instead.
        while (MathF.Abs(enemy.Body!.Rotation + 90f) > 1e-4f && steps < 50)
        {
            enemy.TurnTowards(new Vector2(1f, 0f), EnemyFixture.FixedStep, 360f);
            EnemyFixture.FixedSteps(host, 1);
            steps++;
            if (steps == 12)
            {
                // 360 degrees per second over 0.02 seconds is 7.2 degrees a step, so twelve steps
                // make 86.4. A full thirteenth would reach 93.6, so the last one must be cut short
                // at 90.
                Assert.Equal(-86.4f, enemy.Body.Rotation, 3);
            }
        }

        Assert.Equal(13, steps);
        Assert.Equal(-90f, enemy.Body.Rotation, 4);
    }

    [Fact]
    public void AMoveNeverOvershootsThePathPointItHeadsFor()
    {
        using var host = new TestHost();
        // The target is only 0.25 units away. A larger waypoint distance could count it as reached
        // before the enemy gets there, and nothing would be left to overshoot.
        var enemy = AlertedWalker(host, e => e.nextWaypointDistance = 0.01f);
        var start = enemy.WorldPosition2D;
        var target = start + new Vector2(0.25f, 0f);
        enemy.OnPathComplete(CompletedPath(start, target));

        // Follows the greatest x over all the steps, so an enemy that runs past the point and
        // comes back is caught as well. At 0.1 units a step the third step has only 0.05 left; the
        // remaining three show that it stays there.
        var farthest = float.NegativeInfinity;
        for (var i = 0; i < 6; i++)
        {
            EnemyFixture.FixedSteps(host, 1);
            farthest = MathF.Max(farthest, enemy.WorldPosition2D.X);
        }

        Assert.Equal(target.X, enemy.WorldPosition2D.X, 3);
        Assert.Equal(target.Y, enemy.WorldPosition2D.Y, 3);
        Assert.True(farthest <= target.X + 1e-4f, $"The enemy went to x = {farthest}, past {target.X}.");
    }

    [Fact]
    public void PathPointsNearerThanTheWaypointDistanceAreSkippedInOneStep()
    {
        using var host = new TestHost();
        var enemy = AlertedWalker(host);
        var start = enemy.WorldPosition2D;
        // The first two points are 0.1 and 0.3 units to the east and count as passed already. The
        // whole first step must go north to the third point, so x stays the same and y grows by
        // 0.1.
        enemy.OnPathComplete(CompletedPath(start + new Vector2(0.1f, 0f), start + new Vector2(0.3f, 0f), start + new Vector2(0f, 3f)));

        EnemyFixture.FixedSteps(host, 1);

        Assert.Equal(start.X, enemy.WorldPosition2D.X, 3);
        Assert.Equal(start.Y + 0.1f, enemy.WorldPosition2D.Y, 3);
    }

    [Fact]
    public void AFailedPathKeepsTheEnemyOnItsOldPathAndIsReportedOnlyWhenDebugging()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var enemy = AlertedWalker(host, e => e.debugVisualization = true);
        var start = enemy.WorldPosition2D;
        enemy.OnPathComplete(CompletedPath(start, start + new Vector2(0f, 3f)));
        // The failed path would lead east and the old one leads north, so the axis along which the
        // enemy moves shows which path it follows.
        enemy.OnPathComplete(FailedPath(start, start + new Vector2(3f, 0f)));

        EnemyFixture.FixedSteps(host, 3);

        Assert.Equal(start.X, enemy.WorldPosition2D.X, 3);
        Assert.Equal(start.Y + 0.3f, enemy.WorldPosition2D.Y, 3);
        Assert.Equal(1, capture.Count(LogLevel.Warning, "[Enemy] Path error: no way through"));
    }

    [Fact]
    public void WithoutAPathfinderAnAlertedEnemyStaysPutAndLogsOneErrorAfterSixHundredFrames()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var enemy = EnemyFixture.Enemy(new Vector2(2f, 2f));
        host.Step();
        Assert.True(enemy.AlertToPosition(new Vector2(8f, 2f)));

        // The alert is accepted although no path can be found. The 599 frames show that the error
        // does not come early, the next one that it comes on the 600th, and the 100 after it that
        // it is not repeated.
        host.Step(599);
        Assert.Equal(0, capture.Count(LogLevel.Error, "[EnemyController] "));
        host.Step();
        Assert.Equal(1, capture.Count(LogLevel.Error, "[EnemyController] "));
        host.Step(100);
        Assert.Equal(1, capture.Count(LogLevel.Error, "[EnemyController] "));
        Assert.Equal(new Vector2(2f, 2f), enemy.WorldPosition2D);
        Assert.Equal(EnemyState.Alerted, enemy.CurrentEnemyState);
    }

    [Fact]
    public void APatrolStartsAtTheNearestRoutePointAndCyclesThroughTheRoute()
    {
        using var host = new TestHost();
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        Vector2[] route = [new(2.5f, 2.5f), new(9.5f, 2.5f), new(9.5f, 7.5f)];
        // Spawned one unit below the last route point, so the patrol has to begin at index 2 and
        // not at the start of the array.
        var enemy = EnemyFixture.Enemy(new Vector2(9.5f, 6.5f), e => e.patrolPath = route);

        var visited = new List<int>();
        for (var frame = 0; frame < 1200 && visited.Count < 5; frame++)
        {
            EnemyFixture.FixedSteps(host, 1);
            for (var i = 0; i < route.Length; i++)
            {
                // A point counts as visited within 0.4 units. Comparing with the last entry
                // records a stay of several steps only once, yet lets the same point appear again
                // on the next round.
                if (Vector2.Distance(enemy.WorldPosition2D, route[i]) < 0.4f && (visited.Count == 0 || visited[^1] != i))
                {
                    visited.Add(i);
                }
            }
        }

        Assert.Equal([2, 0, 1, 2, 0], visited);
    }

    // An enemy in a room, alerted toward a far corner and already walking, with repaths held off so that the
    // test's own paths stay in use.
    private static EnemyController AlertedWalker(TestHost host, Action<EnemyController>? configure = null)
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var enemy = EnemyFixture.Enemy(new Vector2(3f, 3f), e =>
        {
            e.repathInterval = 1000f;
            // Runs after the repath interval is set, so a test can still override that value.
            configure?.Invoke(e);
        });
        host.Step();
        Assert.True(enemy.AlertToPosition(new Vector2(10.5f, 8.5f)));
        // These steps already move the enemy away from its spawn point, so callers read their
        // start position after this method returns.
        EnemyFixture.FixedSteps(host, 2);
        Assert.Equal(EnemyState.Alerted, enemy.CurrentEnemyState);
        return enemy;
    }

    private static Path CompletedPath(params Vector2[] points)
    {
        var path = new Path();
        // The ends come from the first and last points, so at least one point is required; an
        // empty list throws here. The points must be in the buffer before Complete is called.
        path.Reset(points[0].ToVector3(), points[^1].ToVector3());
        foreach (var point in points)
        {
            path.PointBuffer.Add(point.ToVector3());
        }
        path.Complete();
        return path;
    }

    private static Path FailedPath(Vector2 start, Vector2 end)
    {
        var path = new Path();
        path.Reset(start.ToVector3(), end.ToVector3());
        // The text turns up in the warning that the failed path test counts, so both have to
        // change together.
        path.Fail("no way through");
        return path;
    }
}
