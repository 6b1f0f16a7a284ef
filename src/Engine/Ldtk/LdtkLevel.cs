using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// An imported level. Its object sits at the level's top-left corner; the border is read from the object's current
/// position, so a level moved after import reports where it is now. World units, y up.
/// </summary>
public sealed class LdtkLevel : Component
{
    private readonly List<LdtkLevelNeighbour> _neighbours = [];

    public string Identifier { get; internal set; } = "";

    public string Iid { get; internal set; } = "";

    public LdtkLevelData Data { get; internal set; } = new();

    public float PixelsPerUnit { get; internal set; } = 16f;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Data.PxWid / PixelsPerUnit, Data.PxHei / PixelsPerUnit);

    /// <summary>The border: minimum corner bottom-left, in world units.</summary>
    public Rect BorderRect
    {
        get
        {
            var topLeft = Transform.Position;
            var size = Size;
            return new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y);
        }
    }

    /// <summary>The border as a flat box (no depth).</summary>
    public Bounds BorderBounds
    {
        get
        {
            var rect = BorderRect;
            return new Bounds(new Vector3(rect.Center, Transform.Position.Z), new Vector3(rect.Width * 0.5f, rect.Height * 0.5f, 0f));
        }
    }

    public Color BackgroundColor => Color.TryParseHex(Data.BgColor, out var color) ? color : Color.Black;

    public IReadOnlyList<LdtkLevelNeighbour> Neighbours => _neighbours;

    /// <summary>The level's own fields; point fields map to cell centres of the level's grid.</summary>
    public LdtkFields Fields { get; internal set; } = LdtkFields.Empty;

    public LdtkWorld? World => GetComponentInParent<LdtkWorld>(includeInactive: true);

    internal void AddNeighbour(LdtkLevelNeighbour neighbour) => _neighbours.Add(neighbour);
}
