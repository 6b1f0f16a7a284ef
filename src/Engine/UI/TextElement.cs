using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>One parsed character or inline sprite with its style; its size is either fixed or a factor of the label's.</summary>
internal readonly record struct TextElement(
    int CodePoint,
    string? SpriteName,
    float AbsoluteSize,
    float SizeFactor,
    bool Bold,
    bool HasColor,
    Vector4 Color)
{
    public float ResolveSize(float baseSize) => float.IsNaN(AbsoluteSize) ? baseSize * SizeFactor : AbsoluteSize;
}
