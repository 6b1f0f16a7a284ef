using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Shapes;

/// <summary>One corner of a <see cref="Polyline"/>: a local point and its colour.</summary>
public readonly record struct PolylinePoint(Vector3 Point, Color Color)
{
    public PolylinePoint(Vector2 point, Color color)
        : this(new Vector3(point, 0f), color)
    {
    }
}
