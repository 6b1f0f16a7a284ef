using Zelka.Engine.Core;

namespace Zelk48.SampleScene;

/// <summary>One saved set of the four palette colours.</summary>
public sealed class PaletteSlot
{
    public int id;

    public Color main = Color.White;

    public Color sec = Color.White;

    public Color bg = Color.White;

    public Color dark = Color.Black;

    /// <summary>The controller that shows this slot; set at run time.</summary>
    public PaletteController? owner;

    public string SlotLabel => string.Format("Slot #{0}", id);

    public PaletteSlot Copy() => new() { id = id, main = main, sec = sec, bg = bg, dark = dark };
}
