namespace Zelk48.SampleScene;

/// <summary>The game's shaders that recolour four-shade pictures by "_MainColor", "_SecColor", "_BgColor" and "_DarkColor".</summary>
public static class PaletteShaders
{
    public const string Unlit = "palette_unlit";

    /// <summary>The palette shader multiplied by the lightmap.</summary>
    public const string Lit = "palette_lit";
}
