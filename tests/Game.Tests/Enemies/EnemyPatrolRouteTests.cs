/*
 * Checks that a patrol route begins at the point nearest to a given position and then runs through
 * its points in order, wrapping after the last.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyPatrolRouteTests
{
    [Theory]
    [InlineData(4.9f, 0f, 1)]
    [InlineData(2.5f, 0f, 0)]  // halfway between two points: the first of equals
    [InlineData(-9f, -9f, 0)]
    public void APatrolStartsAtTheNearestPointAndGoesRoundInOrder(float x, float y, int first)
    {
        using var host = new TestHost();
        Vector2[] route = [new(0f, 0f), new(5f, 0f), new(5f, 5f)];
        // The enemy only supplies the route. Its own position is nearest to the last point, which
        // no case expects, so the argument of StartNearest must decide.
        var patrol = new EnemyPatrolRoute(EnemyFixture.Enemy(new Vector2(20f, 20f), e => e.patrolPath = route));

        Assert.Equal(route[first], patrol.StartNearest(new Vector2(x, y)));
        // One step per point ends back at the start: from 1 the order is 2, 0, 1.
        for (var step = 1; step <= route.Length; step++)
        {
            patrol.Advance();
            Assert.Equal(route[(first + step) % route.Length], patrol.CurrentPoint);
        }
    }
}
