using System.Numerics;

namespace Zelka.Engine.Lighting;

/// <summary>
/// A grid of square occluders, one per occupied cell, axis aligned in world space: cell (x, y) spans
/// <see cref="CellOrigin"/> + (x, y) * <see cref="CellSize"/> to one cell further.
/// </summary>
internal interface ITileOccluderGrid
{
    Vector2 CellOrigin { get; }

    Vector2 CellSize { get; }

    /// <summary>Lowest cell that may be occupied.</summary>
    (int X, int Y) CellMin { get; }

    /// <summary>One past the highest cell that may be occupied.</summary>
    (int X, int Y) CellMaxExclusive { get; }

    bool IsOccupied(int x, int y);
}
