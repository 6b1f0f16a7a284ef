namespace Zelka.Engine.UI;

/// <summary>
/// What text layout needs to know about a font: how far each character advances and how tall a line is, both at a
/// given font size and in the same units as that size. The desktop backend answers from its loaded fonts; headless
/// runs use <see cref="FixedAdvanceFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    public float GetAdvance(int codePoint, float fontSize, bool bold);

    public float GetLineHeight(float fontSize);
}
