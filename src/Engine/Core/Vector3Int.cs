using System.Numerics;

namespace Zelka.Engine.Core;

/// <summary>A cell of a grid (z is the layer, usually 0).</summary>
public readonly record struct Vector3Int(int X, int Y, int Z = 0)
{
    public static Vector3Int Zero => new(0, 0, 0);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public Vector3 ToVector3() => new(X, Y, Z);
}
