namespace Zelka.Engine.UI;

/// <summary>Where a line of mixed Chinese and Latin text may be broken.</summary>
internal static class LineBreakRules
{
    // Punctuation that must stay at the end of the line it closes.
    private const string NoBreakBefore = "，。！？：";

    public static bool IsBreakingSpace(int codePoint) => codePoint is ' ' or '\t';

    public static bool IsNoBreakBefore(int codePoint) => codePoint < 0x10000 && NoBreakBefore.Contains((char)codePoint);

    /// <summary>Ideographs, kana, hangul and full-width forms: a line may break before or after any of them.</summary>
    public static bool IsIdeographic(int codePoint) =>
        codePoint is >= 0x2E80 and <= 0x9FFF   // radicals, CJK symbols and punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF         // hangul syllables
            or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF         // full-width forms
            or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographs
}
