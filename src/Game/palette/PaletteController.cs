using Zelka.Engine.Core;

namespace Zelk48.SampleScene;

/// <summary>The scene's palette: four colours applied to material copies and the camera.</summary>
public sealed class PaletteController : Behaviour
{
    public static PaletteController? Instance { get; private set; }

    /// <summary>False with both colours zero while no palette is set.</summary>
    public bool TryGetMainAndSecColors(out Color main, out Color sec)
    {
        main = new Color(0f, 0f, 0f, 0f);
        sec = new Color(0f, 0f, 0f, 0f);
        return false;
    }
}
