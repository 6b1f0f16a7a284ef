using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>One parsed character or inline sprite with its style; its size is either fixed or a factor of the label's.</summary>
internal readonly record struct TextElement(
    int CodePoint,
    string? SpriteName,
    float AbsoluteSize,
    float SizeFactor,
    bool Bold,
    bool HasColor,
    Color Color)
{
    public float ResolveSize(float baseSize) => float.IsNaN(AbsoluteSize) ? baseSize * SizeFactor : AbsoluteSize;
}
