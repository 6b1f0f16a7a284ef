using System.Numerics;

namespace Zelka.Engine.Lighting;

/// <summary>
/// Where a light reaches in world space: a disc of <see cref="Radius"/> around <see cref="Origin"/>, cut to a cone
/// around <see cref="Direction"/> for spot lights.
/// </summary>
internal readonly record struct LightReach(Vector2 Origin, float Radius, bool IsSpot, Vector2 Direction, float HalfAngleRadians)
{
    public static LightReach Point(Vector2 origin, float radius) => new(origin, radius, false, Vector2.UnitY, MathF.PI);

    public static LightReach Spot(Vector2 origin, float radius, Vector2 direction, float coneAngleDegrees) =>
        new(origin, radius, true, Vector2.Normalize(direction), Math.Clamp(coneAngleDegrees, 0f, 360f) * 0.5f * MathF.PI / 180f);

    public float MinX => Origin.X - Radius;
    public float MinY => Origin.Y - Radius;
    public float MaxX => Origin.X + Radius;
    public float MaxY => Origin.Y + Radius;

    /// <summary>Inside the disc (edge included) and, for a spot, inside the cone (edges included).</summary>
    public bool Contains(Vector2 point)
    {
        var offset = point - Origin;
        var distanceSquared = offset.LengthSquared();
        if (distanceSquared > Radius * Radius)
        {
            return false;
        }
        if (!IsSpot || HalfAngleRadians >= MathF.PI || distanceSquared < 1e-12f)
        {
            return true;
        }
        var cos = Vector2.Dot(offset, Direction) / MathF.Sqrt(distanceSquared);
        return cos >= MathF.Cos(HalfAngleRadians) - 1e-6f;
    }
}
