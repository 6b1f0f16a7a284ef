using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tilemaps;

/// <summary>A tile asset: a name (what game rules key on), an optional sprite and a tint.</summary>
public sealed class Tile(string name)
{
    public string Name { get; } = name;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}
