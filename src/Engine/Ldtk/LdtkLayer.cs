using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>An imported layer: its object sits at the layer's top-left corner.</summary>
public sealed class LdtkLayer : Component
{
    public string Identifier { get; internal set; } = "";

    public string Iid { get; internal set; } = "";

    /// <summary>"IntGrid", "Entities", "Tiles" or "AutoLayer".</summary>
    public string Type { get; internal set; } = "";

    internal int GridSize { get; set; } = 16;

    public LdtkLayerInstance Data { get; internal set; } = new();
}
