namespace Zelka.Engine.Rendering;

/// <summary>What a material, property block or global value holds under a name.</summary>
internal enum PropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
    VectorArray,
}
