/*
 * Moves a 2D value toward Target by padding it into the four lanes of SpringStep.Advance and
 * keeping the first two.
 */
using System.Numerics;

namespace Zelka.Engine.Springs;

/// <summary>A damped spring on a 2D vector; see <see cref="FloatSpring"/>.</summary>
public struct Vector2Spring(float frequency, float dampingRatio)
{
    public Vector2 Value;
    public Vector2 Velocity;
    public Vector2 Target;
    public float Frequency = frequency;
    public float DampingRatio = dampingRatio;

    public void Step(float deltaTime)
    {
        // The spare lanes start at zero with a zero target, so nothing pulls them.
        var (value, velocity) = SpringStep.Advance(
            new Vector4(Value, 0f, 0f), new Vector4(Velocity, 0f, 0f), new Vector4(Target, 0f, 0f),
            Frequency, DampingRatio, deltaTime);
        Value = value.AsVector2();
        Velocity = velocity.AsVector2();
    }
}
