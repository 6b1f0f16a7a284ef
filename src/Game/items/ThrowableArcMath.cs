using System.Numerics;
using Zelka.Engine.Core;

/// <summary>The quadratic Bézier arcs that throws fly along and the throw preview draws.</summary>
public static class ThrowableArcMath
{
    public static Vector3 QuadBezierWorld(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static float CurveParameterForThrow(float u) => Mathf.Clamp01(u);

    /// <summary>
    /// The control point of an arc from <paramref name="startWorld"/> to <paramref name="endWorld"/>, bulging toward
    /// the up reference as seen in <paramref name="localSpace"/>: most for throws across the reference, none along
    /// it, and higher for longer chords. Without a local space, the midpoint.
    /// </summary>
    public static Vector3 ComputeControlWorldTowardUp(Transform? localSpace, Vector3 startWorld, Vector3 endWorld,
        float arcHeight, float arcHeightPerMeter, Vector3 arcWorldUpReference, float minArcBulgeDirectionSqr, float minChordLength)
    {
        if (localSpace == null)
        {
            return (startWorld + endWorld) * 0.5f;
        }
        var a = localSpace.InverseTransformPoint(endWorld);
        var b = localSpace.InverseTransformPoint(startWorld);
        var chord = new Vector2(a.X - b.X, a.Y - b.Y);
        var length = chord.Length();
        var mid = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0f);
        if (length < minChordLength)
        {
            return localSpace.TransformPoint(mid);
        }
        var upLocal = localSpace.InverseTransformDirection(arcWorldUpReference);
        var up = new Vector2(upLocal.X, upLocal.Y);
        up = up.LengthSquared() < 1e-10f ? Vector2.UnitY : NormalizeOrZero(up);
        var d = chord / length;
        var across = up - d * Vector2.Dot(d, up);
        var acrossLength = across.Length();
        if (acrossLength * acrossLength < minArcBulgeDirectionSqr)
        {
            return localSpace.TransformPoint(mid);
        }
        var height = (arcHeight + arcHeightPerMeter * length) * MathF.Min(acrossLength, 1f);
        var bulge = NormalizeOrZero(across) * height;
        return localSpace.TransformPoint(mid + new Vector3(bulge, 0f));
    }

    public static float ApproxQuadBezierArcLength(Vector3 p0, Vector3 p1, Vector3 p2, int segments)
    {
        var n = Math.Max(2, segments);
        var total = 0f;
        var previous = p0;
        for (var i = 1; i <= n; i++)
        {
            var point = QuadBezierWorld(p0, p1, p2, (float)i / n);
            total += Vector3.Distance(previous, point);
            previous = point;
        }
        return total;
    }

    /// <summary>
    /// Fills a table of max(8, <paramref name="lutSteps"/>) steps: the curve parameter and the length up to it, both
    /// from 0. Returns the total length, or 0 with nothing filled when a table is missing or too short.
    /// </summary>
    public static float BuildQuadBezierArcLengthLut(Vector3 p0, Vector3 p1, Vector3 p2, float[]? ts, float[]? cum, int lutSteps)
    {
        var n = Math.Max(8, lutSteps);
        if (ts == null || cum == null || ts.Length < n + 1 || cum.Length < n + 1)
        {
            return 0f;
        }
        ts[0] = 0f;
        cum[0] = 0f;
        var previous = p0;
        for (var i = 1; i <= n; i++)
        {
            var t = (float)i / n;
            var point = QuadBezierWorld(p0, p1, p2, t);
            ts[i] = t;
            cum[i] = cum[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
        return cum[n];
    }

    /// <summary>The curve parameter at a fraction of the arc's length, read from a table of <paramref name="lutSteps"/> steps.</summary>
    public static float BezierParameterForNormalizedArcProgress(float u, float[]? ts, float[]? cum, int lutSteps)
    {
        u = Mathf.Clamp01(u);
        if (ts == null || cum == null || lutSteps < 1 || ts.Length < lutSteps + 1 || cum.Length < lutSteps + 1)
        {
            return u;
        }
        var total = cum[lutSteps];
        if (total < 1e-6f)
        {
            return u;
        }
        var wanted = u * total;
        var step = lutSteps - 1;
        for (var i = 0; i < lutSteps; i++)
        {
            if (cum[i + 1] >= wanted)
            {
                step = i;
                break;
            }
        }
        var within = Mathf.Clamp01((wanted - cum[step]) / MathF.Max(cum[step + 1] - cum[step], 1e-8f));
        return ts[step] + within * (ts[step + 1] - ts[step]);
    }

    private static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
