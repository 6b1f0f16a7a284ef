/*
 * Adds and subtracts immutable integer pairs, compared by value.
 */
namespace Zelka.Engine.Core;

public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>
    /// Components may go negative: (1, 2) - (3, 5) gives (-2, -3).
    /// </summary>
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
}
