/*
 * Turns the object's pose, offset and size into one rotated world box, which the base class
 * attaches to a body and which can also be computed while the collider is outside the world.
 */
using System.Numerics;

namespace Zelka.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
            {
                return;
            }
            _size = value;
            Rebuild();
        }
    }

    internal override bool TryComputeWorldShape(out WorldShape shape)
    {
        var (position, angle, scale) = WorldPose();
        var (s, c) = MathF.SinCos(angle);
        var offset = Offset * scale;
        // The offset is scaled first, then turned: at scale 1 and 90 degrees, (1, 0) becomes (0,
        // 1).
        var centre = position + new Vector2(c * offset.X - s * offset.Y, s * offset.X + c * offset.Y);
        shape = WorldShape.Box(centre, Vector2.Abs(_size * scale) * 0.5f, new Vector2(c, s));
        return true;
    }

    private protected override void BuildShapes()
    {
        TryComputeWorldShape(out var shape);
        AddShape(shape);
    }
}
