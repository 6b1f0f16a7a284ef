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
        var omega = MathF.Tau * Frequency;
        var acceleration = -2f * DampingRatio * omega * Velocity - omega * omega * (Value - Target);
        Velocity += acceleration * deltaTime;
        Value += Velocity * deltaTime;
    }
}
