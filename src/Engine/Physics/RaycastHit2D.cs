using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Physics;

/// <summary>
/// One query hit. A query that starts inside a collider reports it at distance 0 with the normal opposite to the
/// query's direction. An empty hit has no collider.
/// </summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }

    public Vector2 Point { get; }

    public Vector2 Normal { get; }

    public float Distance { get; }

    /// <summary>The distance as a fraction of the query's length.</summary>
    internal float Fraction { get; }

    public Transform? Transform => Collider?.Transform;
}
