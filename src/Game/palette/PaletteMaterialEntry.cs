using Zelka.Engine.Rendering;

namespace Zelk48.SampleScene;

/// <summary>A material that follows the palette, with the property each channel writes.</summary>
public sealed class PaletteMaterialEntry
{
    public Material? material;

    public PaletteChannelBinding main = new();

    public PaletteChannelBinding sec = new();

    public PaletteChannelBinding bg = new();

    public PaletteChannelBinding dark = new();
}
