/*
 * Checks that EnemyCorpseInspection gives out the shot's source as a second target once and then
 * ends, while a visit begun without a source stays active.
 */
using System.Numerics;

namespace Zelka.Game.Tests.Enemies;

public sealed class EnemyCorpseInspectionTests
{
    [Fact]
    public void TheShotsSourceIsHandedOverOnceAndEndsTheVisit()
    {
        var visit = new EnemyCorpseInspection();
        visit.Begin(new Vector2(1f, 2f), new Vector2(5f, 5f));
        Assert.True(visit.IsFirstHold);

        Assert.True(visit.TryTakeSecondLegTarget(out var source));
        Assert.Equal(new Vector2(5f, 5f), source);
        Assert.False(visit.IsActive);
        Assert.False(visit.TryTakeSecondLegTarget(out _));
    }

    [Fact]
    public void WithoutASourceTheVisitStaysButItsFirstHoldIsOver()
    {
        var visit = new EnemyCorpseInspection();
        visit.Begin(new Vector2(1f, 2f), null);

        Assert.False(visit.TryTakeSecondLegTarget(out _));
        Assert.True(visit.IsActive);
        // Asking for the second target ends the first hold even when there is none to give.
        Assert.False(visit.IsFirstHold);
        Assert.Equal(new Vector2(1f, 2f), visit.LookPosition);
    }
}
