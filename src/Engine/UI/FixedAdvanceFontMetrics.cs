namespace Zelka.Engine.UI;

/// <summary>
/// Every character advances the same fraction of the font size and a line is a fixed multiple of it, so layouts come
/// out in round numbers. Used where no real font is loaded (headless hosts and tests).
/// </summary>
internal sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public FixedAdvanceFontMetrics(float advancePerEm = 1f, float lineHeightPerEm = 1f)
    {
        if (advancePerEm <= 0f || lineHeightPerEm <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(advancePerEm), "Advance and line height must be positive.");
        }
        AdvancePerEm = advancePerEm;
        LineHeightPerEm = lineHeightPerEm;
    }

    public static FixedAdvanceFontMetrics Default { get; } = new(0.5f, 1.2f);

    public float AdvancePerEm { get; }

    public float LineHeightPerEm { get; }

    public float GetAdvance(int codePoint, float fontSize, bool bold) => fontSize * AdvancePerEm;

    public float GetLineHeight(float fontSize) => fontSize * LineHeightPerEm;
}
