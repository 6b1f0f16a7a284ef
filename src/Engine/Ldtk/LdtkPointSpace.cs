using System.Numerics;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// Maps grid cells of a layer to world units: <see cref="Origin"/> is the world position of the layer's top-left
/// corner and one cell is <see cref="CellSize"/> units, y up.
/// </summary>
internal readonly record struct LdtkPointSpace(Vector2 Origin, float CellSize)
{
    /// <summary>Level-local: the top-left corner at the origin, one cell per unit.</summary>
    public static LdtkPointSpace LevelLocal => new(Vector2.Zero, 1f);

    public Vector2 CellCenter(LdtkGridPoint cell) =>
        Origin + new Vector2((cell.Cx + 0.5f) * CellSize, -(cell.Cy + 0.5f) * CellSize);
}
