using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class ThrowableArcMathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(0.25f, 1f, 0.75f)]
    public void TheQuadraticCurveRunsFromStartThroughTheControlPullToTheEnd(float t, float x, float y)
    {
        var point = ThrowableArcMath.QuadBezierWorld(Vector3.Zero, new Vector3(2f, 2f, 0f), new Vector3(4f, 0f, 0f), t);
        Assert.Equal(x, point.X, 4);
        Assert.Equal(y, point.Y, 4);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    public void TheThrowParameterIsClampedToTheCurve(float u, float expected) =>
        Assert.Equal(expected, ThrowableArcMath.CurveParameterForThrow(u));

    // start, end -> expected control point, with the general arc (0.8 + 0.12 per unit) and up = +y.
    [Theory]
    [InlineData(0f, 0f, 4f, 0f, 2f, 1.28f)]    // across the up reference: full bulge toward up
    [InlineData(0f, 0f, -4f, 0f, -2f, 1.28f)]  // the other way across: still toward up
    [InlineData(0f, 0f, 0f, 5f, 0f, 2.5f)]     // along the up reference: no bulge, the midpoint
    [InlineData(0f, 0f, 0.03f, 0f, 0.015f, 0f)] // shorter than 0.04: the midpoint
    [InlineData(0f, 0f, 3f, 3f, 0.84543f, 2.15457f)] // diagonal: 0.707 of the cross part, (0.8 + 0.12 * 4.243) * 0.707 = 0.926
    public void TheControlPointBulgesTowardUpByTheAcrossPartOfTheReference(float sx, float sy, float ex, float ey, float px, float py)
    {
        using var host = new TestHost();
        var space = new SceneObject("Space").Transform;
        var p1 = ThrowableArcMath.ComputeControlWorldTowardUp(space, new Vector3(sx, sy, 0f), new Vector3(ex, ey, 0f), 0.8f, 0.12f,
            Vector3.UnitY, 1e-8f, 0.04f);
        Assert.Equal(px, p1.X, 3);
        Assert.Equal(py, p1.Y, 3);
    }

    [Fact]
    public void WithoutALocalSpaceTheControlPointIsTheMidpointAndATurnedSpaceStillBulgesTowardWorldUp()
    {
        using var host = new TestHost();
        var start = Vector3.Zero;
        var end = new Vector3(4f, 0f, 0f);
        Assert.Equal(new Vector3(2f, 0f, 0f), ThrowableArcMath.ComputeControlWorldTowardUp(null, start, end, 0.8f, 0.12f, Vector3.UnitY, 1e-8f, 0.04f));

        // The up reference is a world direction: a turned space still bulges the arc toward world up.
        var space = new SceneObject("Turned").Transform;
        space.EulerZ = 90f;
        var p1 = ThrowableArcMath.ComputeControlWorldTowardUp(space, start, end, 0.8f, 0.12f, Vector3.UnitY, 1e-8f, 0.04f);
        Assert.Equal(2f, p1.X, 3);
        Assert.Equal(1.28f, p1.Y, 3);
    }

    [Fact]
    public void TheArcLengthTableGivesTheParameterAtAFractionOfTheLength()
    {
        var p0 = Vector3.Zero;
        var p1 = new Vector3(2f, 0f, 0f);
        var p2 = new Vector3(4f, 0f, 0f);
        var ts = new float[17];
        var cum = new float[17];
        var total = ThrowableArcMath.BuildQuadBezierArcLengthLut(p0, p1, p2, ts, cum, 16);
        Assert.Equal(4f, total, 4);
        Assert.Equal(4f, ThrowableArcMath.ApproxQuadBezierArcLength(p0, p1, p2, 8), 4);
        // A straight curve with an evenly spaced control point moves evenly: half the length is half the parameter.
        Assert.Equal(0.5f, ThrowableArcMath.BezierParameterForNormalizedArcProgress(0.5f, ts, cum, 16), 3);
        Assert.Equal(0f, ThrowableArcMath.BuildQuadBezierArcLengthLut(p0, p1, p2, new float[4], cum, 16));
        Assert.Equal(0.3f, ThrowableArcMath.BezierParameterForNormalizedArcProgress(0.3f, null, null, 16));
    }
}
