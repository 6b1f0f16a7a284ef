/*
 * Checks the angle helpers that let a spring turn the short way round, in degrees. DeltaAngle and
 * SignedAngle are tested as plain functions; the other tests pass a FloatSpring by reference to
 * SetInstant or Step and inspect its changed state.
 */
using System.Numerics;
using Zelka.Engine.Springs;

namespace Zelka.Game.Tests.Animation;

public sealed class AngleSpringTests
{
    /// <summary>
    /// Results lie above -180 and up to 180 inclusive: 170 to -170 is -340, plus one turn is 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(10f, 10f + 3 * 360f, 0f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngleIsTheShortTurnWithAHalfTurnCountedPositive(float from, float to, float expected) =>
        Assert.Equal(expected, AngleSpring.DeltaAngle(from, to), 3);

    /// <summary>
    /// Up is 0, left is 90 and right is -90. A zero vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(1f, 1f, -45f)]
    [InlineData(0f, 0f, 0f)]
    public void SignedAngleCountsCounterClockwiseFromUp(float x, float y, float expected) =>
        Assert.Equal(expected, AngleSpring.SignedAngle(new Vector2(x, y)), 3);

    [Fact]
    public void ATargetAcrossTheBackIsReachedTheShortWay()
    {
        var spring = new FloatSpring(3f, 1f);
        AngleSpring.SetInstant(ref spring, 170f);

        AngleSpring.Step(ref spring, -170f, 0.02f, 3f);

        // The target is stored unwrapped, as 170 + 20 = 190, so the spring never sees a jump at
        // the half turn.
        Assert.Equal(190f, spring.Target, 3);
        Assert.InRange(spring.Value, 170f, 190f);
    }

    [Fact]
    public void ALongFrameAdvancesTheSpringNoFurtherThanAShortOne()
    {
        var shortFrame = new FloatSpring(3f, 1f);
        var longFrame = new FloatSpring(3f, 1f);

        AngleSpring.Step(ref shortFrame, 90f, 0.05f, 3f);
        AngleSpring.Step(ref longFrame, 90f, 2f, 3f);

        // Equal values mean that the time step is capped, at 0.05 or below.
        Assert.Equal(shortFrame.Value, longFrame.Value, 4);
        Assert.True(longFrame.Value < 90f);
    }

    [Fact]
    public void ANonFiniteAngleRestartsAtTheTarget()
    {
        // NaN would otherwise spread through every later step; the leftover velocity must be
        // cleared as well.
        var spring = new FloatSpring(3f, 1f) { Value = float.NaN, Velocity = 5f };

        AngleSpring.Step(ref spring, 45f, 0.02f, 3f);

        Assert.Equal(45f, spring.Value, 3);
        Assert.Equal(0f, spring.Velocity);
    }

    [Fact]
    public void AFarWoundAngleIsReCentredKeepingItsDistanceToTheTarget()
    {
        var spring = new FloatSpring(3f, 1f);
        AngleSpring.SetInstant(ref spring, 3 * 360f + 10f);

        // Zero time keeps the spring still, so only the re-centring shows: 1090 loses three turns,
        // and the 20 degrees to the target remain.
        AngleSpring.Step(ref spring, 30f, 0f, 3f);

        Assert.Equal(10f, spring.Value, 3);
        Assert.Equal(30f, spring.Target, 3);
    }
}
