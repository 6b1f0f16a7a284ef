/*
 * Checks how the boss's next hide point is chosen: AnyOther draws at random but leaves out the
 * current point, Next goes in order and wraps, and Take stores an index held within the range.
 */
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Weapons;

[Collection("Engine statics")]
public sealed class BossHidePointChoiceTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void AfterFiringTheBossRunsToEveryOtherPointButNeverStaysWhereItHides(int count, int hidingAt)
    {
        // The fixed seed makes the 200 draws repeatable, and they are plenty to hit each of at
        // most four candidates.
        GameRandom.Seed(5);
        var choice = new BossHidePointChoice();
        choice.Take(hidingAt, count);

        var drawn = Enumerable.Range(0, 200).Select(_ => choice.AnyOther(count)).ToHashSet();

        Assert.Equal(Enumerable.Range(0, count).Where(i => i != hidingAt).ToHashSet(), drawn);
    }

    [Fact]
    public void WithOnePointOrNoneTakenYetAnyPointWillDo()
    {
        GameRandom.Seed(5);
        var choice = new BossHidePointChoice();

        // A single point has no other, so it is returned itself.
        Assert.Equal(0, choice.AnyOther(1));
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 100).Select(_ => choice.AnyOther(3)).ToHashSet().Order());
    }

    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(0, 3, 1)]
    [InlineData(2, 3, 0)]
    public void ACountedHitSendsItToTheNextPointInOrderWrappingRound(int current, int count, int next)
    {
        var choice = new BossHidePointChoice();
        // Here -1 stands for no point taken; passing it to Take would store point 0 and make Next
        // return 1.
        if (current >= 0)
        {
            choice.Take(current, count);
        }

        Assert.Equal(next, choice.Next(count));
    }

    /// <summary>
    /// With three points 7 becomes 2, the last index; wrapping would have given 1.
    /// </summary>
    [Theory]
    [InlineData(-2, 0)]
    [InlineData(7, 2)]
    public void ATakenIndexIsKeptWithinThePoints(int index, int current)
    {
        var choice = new BossHidePointChoice();

        Assert.Equal(current, choice.Take(index, 3));
        Assert.Equal(current, choice.Current);
    }
}
