using System.Numerics;

namespace Zelka.Engine.Springs;

/// <summary>A damped spring on a vector; see <see cref="FloatSpring"/>.</summary>
public struct Vector3Spring(float frequency, float dampingRatio)
{
    public Vector3 Value;
    public Vector3 Velocity;
    public Vector3 Target;
    public float Frequency = frequency;
    public float DampingRatio = dampingRatio;

    public void Step(float deltaTime)
    {
        var omega = MathF.Tau * Frequency;
        var acceleration = -2f * DampingRatio * omega * Velocity - omega * omega * (Value - Target);
        Velocity += acceleration * deltaTime;
        Value += Velocity * deltaTime;
    }
}
