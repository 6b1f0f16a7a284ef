/*
 * Selects nearest-texel sampling, the zero value, or blended bilinear sampling.
 */
namespace Zelka.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}
