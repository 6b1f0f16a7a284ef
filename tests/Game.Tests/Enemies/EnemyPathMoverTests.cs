namespace Zelka.Game.Tests.Enemies;

public sealed class EnemyPathMoverTests
{
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-180f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-721f, -1f)]
    public void TurnsWrapToTheShorterWayRound(float degrees, float wrapped) =>
        Assert.Equal(wrapped, EnemyPathMover.WrapSignedDegrees(degrees), 4);
}
