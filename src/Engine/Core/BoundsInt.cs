namespace Zelka.Engine.Core;

/// <summary>A box of grid cells: inclusive minimum corner, exclusive maximum corner.</summary>
public readonly record struct BoundsInt(Vector3Int Min, Vector3Int Size)
{
    /// <summary>Exclusive upper corner.</summary>
    public Vector3Int Max => Min + Size;

    public int XMin => Min.X;

    public int YMin => Min.Y;

    public int XMax => Min.X + Size.X;

    public int YMax => Min.Y + Size.Y;

    public bool Contains(Vector3Int cell) =>
        cell.X >= XMin && cell.X < XMax && cell.Y >= YMin && cell.Y < YMax
        && cell.Z >= Min.Z && cell.Z < Min.Z + Math.Max(1, Size.Z);
}
