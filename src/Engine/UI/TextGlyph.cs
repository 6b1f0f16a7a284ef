using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// One laid-out character or inline sprite. <see cref="Position"/> is the top-left corner of its box, measured from the
/// top-left corner of the label's rectangle with y growing downwards; the box is <see cref="Advance"/> wide and
/// <see cref="FontSize"/> tall.
/// </summary>
internal readonly record struct TextGlyph(
    int CodePoint,
    string? SpriteName,
    Vector2 Position,
    float FontSize,
    float Advance,
    bool Bold,
    bool HasColor,
    Color Color,
    int CharacterIndex,
    int Line)
{
    public bool IsSprite => SpriteName != null;

    /// <summary>Spaces, tabs and line breaks take room (or end a line) but draw nothing.</summary>
    public bool IsWhiteSpace => SpriteName == null && CodePoint is ' ' or '\t' or '\n' or 0x3000;
}
