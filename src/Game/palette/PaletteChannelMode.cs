namespace Zelk48.SampleScene;

/// <summary>Which material property a palette channel writes.</summary>
public enum PaletteChannelMode
{
    UseDefaultPropertyName = 0,
    CustomPropertyName = 1,
    Skip = 2,
}
