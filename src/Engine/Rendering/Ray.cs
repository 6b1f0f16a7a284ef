using System.Numerics;

namespace Zelka.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="planeZ"/>; false when parallel or behind the origin.</summary>
    public bool TryIntersectPlaneZ(float planeZ, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Z) < 1e-8f)
        {
            return false;
        }
        var distance = (planeZ - Origin.Z) / Direction.Z;
        if (distance < 0f)
        {
            return false;
        }
        point = GetPoint(distance);
        return true;
    }
}
