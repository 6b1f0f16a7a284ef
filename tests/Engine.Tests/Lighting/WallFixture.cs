using System.Numerics;
using Zelka.Engine.Lighting;

namespace Zelka.Engine.Tests.Lighting;

/// <summary>A tile grid drawn as text, top row first, '#' a wall cell; cell (0, 0) is the bottom-left character.</summary>
internal sealed class WallFixture : ITileOccluderGrid
{
    private readonly bool[,] _cells;

    public WallFixture(Vector2 cellOrigin, float cellSize, params string[] rows)
    {
        CellOrigin = cellOrigin;
        CellSize = new Vector2(cellSize);
        _cells = new bool[rows[0].Length, rows.Length];
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                _cells[x, rows.Length - 1 - row] = rows[row][x] == '#';
            }
        }
        CellMaxExclusive = (rows[0].Length, rows.Length);
    }

    public Vector2 CellOrigin { get; }

    public Vector2 CellSize { get; }

    public (int X, int Y) CellMin => (0, 0);

    public (int X, int Y) CellMaxExclusive { get; }

    public bool IsOccupied(int x, int y) =>
        x >= 0 && y >= 0 && x < _cells.GetLength(0) && y < _cells.GetLength(1) && _cells[x, y];

    /// <summary>
    /// A room 10 cells wide with a wall column at x = 5 from y = 2 to y = 7; cell (x, y) spans x..x+1, y..y+1.
    /// </summary>
    public static WallFixture Room() => new(Vector2.Zero, 1f,
        "..........",
        "..........",
        ".....#....",
        ".....#....",
        ".....#....",
        ".....#....",
        ".....#....",
        ".....#....",
        "..........",
        "..........");
}
