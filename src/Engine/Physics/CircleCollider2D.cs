/*
 * Turns the object's pose, offset and radius into one world circle, computed afresh on each call
 * whether or not the collider is in the world.
 */
using System.Numerics;

namespace Zelka.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units; the world radius takes the larger of the x and y scales.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
            {
                return;
            }
            _radius = value;
            // Outside the world this does nothing; the stored radius is read when the collider is
            // next attached.
            Rebuild();
        }
    }

    internal override bool TryComputeWorldShape(out WorldShape shape)
    {
        var (position, angle, scale) = WorldPose();
        var offset = Rotate(Offset * scale, angle);
        // WorldPose returns absolute scales, so radius 0.5 at scale (-3, 2) gives 1.5.
        shape = WorldShape.Circle(position + offset, _radius * MathF.Max(scale.X, scale.Y));
        return true;
    }

    private protected override void BuildShapes()
    {
        TryComputeWorldShape(out var shape);
        AddShape(shape);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
