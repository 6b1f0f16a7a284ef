namespace Zelk48.SampleScene;

/// <summary>Where one palette channel goes on a material.</summary>
public sealed class PaletteChannelBinding
{
    public PaletteChannelMode mode = PaletteChannelMode.UseDefaultPropertyName;

    public string customPropertyName = "";

    public bool IsCustom => mode == PaletteChannelMode.CustomPropertyName;
}
