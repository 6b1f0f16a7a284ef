/*
 * Checks how a curve built from time and value keys is evaluated, with linear and with smooth
 * interpolation, and which key lists its constructor refuses. The evaluation tests share one
 * triangular key set.
 */
using Zelka.Engine.Animation;

namespace Zelka.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    private static readonly Keyframe[] Keys = [new(0, 0), new(1, 10), new(2, 0)];

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    public void LinearCurvesInterpolateBetweenKeysAndHoldOutsideThem(float time, float expected)
    {
        var curve = new AnimationCurve(CurveInterpolation.Linear, Keys);

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void SmoothCurvesPassThroughTheirKeysAndEaseOutOfFlatEnds()
    {
        var curve = new AnimationCurve(CurveInterpolation.Smooth, Keys);

        Assert.Equal(0f, curve.Evaluate(0), 4);
        Assert.Equal(10f, curve.Evaluate(1), 4);
        // A flat start tangent lags behind the straight line early on.
        Assert.True(curve.Evaluate(0.1f) < 1f);
        // The keys mirror around time 1, so points half a second either side of the peak must give
        // the same value.
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void KeysOutOfOrderAreRefused()
    {
        // Two keys at the same time already count as out of order, and a curve needs at least one
        // key.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(CurveInterpolation.Linear, [new(1, 0), new(1, 2)]));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(CurveInterpolation.Linear, []));
    }
}
