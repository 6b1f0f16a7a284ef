using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// An imported entity. Its object sits at the entity's pivot point and is scaled to the entity's world size, so a
/// unit box offset by (0.5 - pivot x, pivot y - 0.5) covers the entity's area.
/// </summary>
public sealed class LdtkEntity : Component
{
    public string Identifier { get; internal set; } = "";

    public string Iid { get; internal set; } = "";

    /// <summary>Fractions of the size, from the top-left: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; internal set; }

    public Vector2Int PixelSize { get; internal set; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; internal set; }

    internal IReadOnlyList<string> Tags => Data.Tags;

    /// <summary>Point fields map to cell centres of the entity's layer in world units.</summary>
    public LdtkFields Fields { get; internal set; } = LdtkFields.Empty;

    public LdtkEntityInstance Data { get; internal set; } = new();

    public LdtkLevel? Level => GetComponentInParent<LdtkLevel>(includeInactive: true);
}
