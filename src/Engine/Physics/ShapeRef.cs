using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zelka.Engine.Physics;

/// <summary>One fixture of a collider, with its shape in the coordinates of the body it sits on.</summary>
internal sealed class ShapeRef
{
    public ShapeRef(Collider2D collider, Fixture fixture, WorldShape local)
    {
        Collider = collider;
        Fixture = fixture;
        Local = local;
    }

    public Collider2D Collider { get; }

    public Fixture Fixture { get; }

    public WorldShape Local { get; }

    /// <summary>Marks the shape as seen by the query running now, so sweeps in pieces test it once.</summary>
    public int QueryStamp { get; set; }

    public WorldShape World
    {
        get
        {
            Fixture.Body.GetTransform(out AetherTransform xf);
            var p = new Vector2(xf.p.X, xf.p.Y);
            var c = xf.q.R;
            var s = xf.q.i;
            Vector2 Rotate(Vector2 v) => new(c * v.X - s * v.Y, s * v.X + c * v.Y);
            var centre = p + Rotate(Local.Center);
            return Local.IsCircle
                ? WorldShape.Circle(centre, Local.Radius)
                : WorldShape.Box(centre, Local.HalfExtents, Rotate(Local.AxisX));
        }
    }
}
