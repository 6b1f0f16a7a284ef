using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// One splatter of blood stains. A value of zero or less, a count below 1, a tint with no alpha or an empty mask
/// takes the blood system's default; a zero wall normal means no bounce.
/// </summary>
public readonly record struct BloodSplatterRequest(
    Vector2 impactPoint,
    Vector2 impactDirection,
    Vector2 wallNormal,
    LayerMask obstacleMask,
    int count,
    float coneAngleDegrees,
    float minDistance,
    float maxDistance,
    float spawnDuration,
    Color tint);
