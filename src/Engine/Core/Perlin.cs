/*
 * Blends gradient values from the four lattice corners around a point; a shuffled table picks each
 * corner's gradient, so the pattern repeats every 256 units on both axes.
 */
namespace Zelka.Engine.Core;

/// <summary>Smooth 2D gradient noise in [0, 1], repeatable (a fixed permutation, not seeded).</summary>
public static class Perlin
{
    private static readonly int[] _perm = BuildPermutation();

    public static float Noise(float x, float y)
    {
        // The mask wraps negative cells too: floor(-0.5) is -1, which becomes 255.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = _perm[_perm[xi] + yi];
        var ab = _perm[_perm[xi] + yi + 1];
        var ba = _perm[_perm[xi + 1] + yi];
        var bb = _perm[_perm[xi + 1] + yi + 1];
        var x1 = Mathf.Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Mathf.Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        var value = Mathf.Lerp(x1, x2, v);
        return Math.Clamp((value + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Has zero slope at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    private static int[] BuildPermutation()
    {
        var random = new Random(1337);
        var p = Enumerable.Range(0, 256).ToArray();
        for (var i = 255; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        // Doubled so the largest index above, 255 + 255 + 1 = 511, needs no second wrap.
        var perm = new int[512];
        for (var i = 0; i < 512; i++)
        {
            perm[i] = p[i & 255];
        }
        return perm;
    }
}
