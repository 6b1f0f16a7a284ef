/*
 * Keeps a closed outline together with its bounding box, which SetPoints recomputes on each call;
 * Contains uses the box to reject points early, and Overlaps tests nothing else.
 */
using System.Numerics;

namespace Zelka.Engine.Lighting;

/// <summary>A closed polygon occluder in world space.</summary>
internal sealed class OccluderPolygon
{
    private Vector2[] _points = [];

    public ReadOnlySpan<Vector2> Points => _points;

    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length != points.Length)
        {
            _points = new Vector2[points.Length];
        }
        points.CopyTo(_points);
        // Inverted start values let the first point set both corners; with no points they stay
        // inverted, so Overlaps fails for any ordinary reach.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
    }

    /// <summary>Even-odd point in polygon.</summary>
    public bool Contains(Vector2 point)
    {
        if (_points.Length < 3 || point.X < Min.X || point.Y < Min.Y || point.X > Max.X || point.Y > Max.Y)
        {
            return false;
        }
        var inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            // Horizontal edges fail the first test, so the division never meets a zero height. For
            // a square from (0,0) to (2,2), point (1,1) lies left of the edge at x = 2 only: one
            // flip, inside.
            if ((a.Y > point.Y) != (b.Y > point.Y) &&
                point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    public bool Overlaps(in LightReach reach) =>
        Max.X >= reach.MinX && Min.X <= reach.MaxX && Max.Y >= reach.MinY && Min.Y <= reach.MaxY;
}
