/*
 * Turns sparse keys into a value at any time. The constructor checks the order of the keys once,
 * and the search and divisions in Evaluate rely on it. Evaluate answers times outside the keys
 * from the end keys, otherwise finds the surrounding pair with FindSegmentEnd and joins it by a
 * line or by a cubic whose tangents come from Slope.
 */
namespace Zelka.Engine.Animation;

/// <summary>A float over time, given by keys sorted by time; before the first key and after the last it holds.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(CurveInterpolation interpolation, IEnumerable<Keyframe> keys)
    {
        _keys = keys.ToArray();
        if (_keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        for (var i = 1; i < _keys.Length; i++)
        {
            // Equal times are refused too, which keeps the divisors in Evaluate and Slope above
            // zero; the negated test also catches NaN.
            if (!(_keys[i].Time > _keys[i - 1].Time))
            {
                throw new ArgumentException(
                    $"Curve keys must have increasing times (key {i} at {_keys[i].Time} follows {_keys[i - 1].Time}).",
                    nameof(keys));
            }
        }
        Interpolation = interpolation;
    }

    internal CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // With keys at 0, 1 and 3, time 2 gives hi = 2, lo = 1 and s = 0.5.
        var hi = FindSegmentEnd(time);
        var lo = hi - 1;
        var k0 = keys[lo];
        var k1 = keys[hi];
        var span = k1.Time - k0.Time;
        var s = (time - k0.Time) / span;
        if (Interpolation == CurveInterpolation.Linear)
        {
            return k0.Value + (k1.Value - k0.Value) * s;
        }

        // Cubic Hermite: tangents are slopes through the neighbours (flat at the ends), scaled to this segment.
        var m0 = Slope(lo) * span;
        var m1 = Slope(hi) * span;
        var s2 = s * s;
        var s3 = s2 * s;
        // At s = 0.5 the four weights are 0.5, 0.125, 0.5 and -0.125.
        return (2 * s3 - 3 * s2 + 1) * k0.Value
            + (s3 - 2 * s2 + s) * m0
            + (-2 * s3 + 3 * s2) * k1.Value
            + (s3 - s2) * m1;
    }

    private int FindSegmentEnd(float time)
    {
        // First key whose time is above the sample time; keys[0].Time < time < keys[^1].Time here.
        var lo = 1;
        var hi = _keys.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_keys[mid].Time > time)
            {
                // Keeps mid, since it may itself be the first key above the time.
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    private float Slope(int index)
    {
        // A two-key cubic is flat at both ends, so s = 0.25 covers only 0.15625 of the change.
        if (index == 0 || index == _keys.Length - 1)
        {
            return 0;
        }
        var before = _keys[index - 1];
        var after = _keys[index + 1];
        return (after.Value - before.Value) / (after.Time - before.Time);
    }
}
