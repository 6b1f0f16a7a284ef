using Zelka.Engine.Rendering;

namespace Zelka.Engine.Shapes;

/// <summary>
/// A vector shape drawn unlit with per-vertex colours, sorted among the other renderers. Its edges get a fringe one
/// pixel wide that fades out, so they look clean at any resolution.
/// </summary>
public abstract class ShapeRenderer : Renderer
{
    private protected ShapeRenderer()
        : base(null)
    {
    }

    /// <summary>Fills <paramref name="mesh"/> in local space; <paramref name="feather"/> is one pixel in local units.</summary>
    internal abstract void Tessellate(ShapeMesh mesh, float feather);
}
