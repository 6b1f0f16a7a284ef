using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Shapes;

/// <summary>Triangles with a colour per corner, in the shape's local space; refilled every draw.</summary>
internal sealed class ShapeMesh
{
    public List<Vector2> Positions { get; } = new();

    public List<Color> Colors { get; } = new();

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear();
        Colors.Clear();
    }

    public void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        Positions.Add(a);
        Colors.Add(ca);
        Positions.Add(b);
        Colors.Add(cb);
        Positions.Add(c);
        Colors.Add(cc);
    }

    /// <summary>Quad a-b-c-d in order around its edge, as two triangles.</summary>
    public void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }

    /// <summary>
    /// A band between two parallel edges (a0-a1 on one side, b0-b1 on the other) with a fading fringe of
    /// <paramref name="feather"/> beyond each side, so the edges look smooth without multisampling.
    /// </summary>
    public void FeatheredBand(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Color c0, Color c1, float feather)
    {
        Quad(a0, c0, a1, c1, b1, c1, b0, c0);
        if (feather <= 0f)
        {
            return;
        }
        var outA0 = a0 + Outward(b0, a0, feather);
        var outA1 = a1 + Outward(b1, a1, feather);
        var outB0 = b0 + Outward(a0, b0, feather);
        var outB1 = b1 + Outward(a1, b1, feather);
        Quad(outA0, c0.WithAlpha(0f), outA1, c1.WithAlpha(0f), a1, c1, a0, c0);
        Quad(b0, c0, b1, c1, outB1, c1.WithAlpha(0f), outB0, c0.WithAlpha(0f));
    }

    private static Vector2 Outward(Vector2 from, Vector2 to, float length)
    {
        var d = to - from;
        var l = d.Length();
        return l < 1e-8f ? Vector2.Zero : d / l * length;
    }
}
