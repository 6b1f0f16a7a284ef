namespace Zelk48.SampleScene;

/// <summary>How two palette colours are mixed.</summary>
public enum PaletteColorLerpSpace
{
    RgbLinear = 0,

    // RGB mixing greys out between opposite hues; this follows the colour wheel the short way round.
    HsvShortestHue = 1,
}
