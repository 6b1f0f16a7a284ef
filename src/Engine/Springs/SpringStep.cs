using System.Numerics;

namespace Zelka.Engine.Springs;

/// <summary>
/// The semi-implicit Euler step of the springs: the velocity takes the pull first, then the value moves at the new
/// velocity. Each lane is a spring of its own, so the narrower springs step through this one with spare lanes.
/// </summary>
internal static class SpringStep
{
    public static (Vector4 Value, Vector4 Velocity) Advance(Vector4 value, Vector4 velocity, Vector4 target,
        float frequency, float dampingRatio, float deltaTime)
    {
        var omega = MathF.Tau * frequency;
        var acceleration = -2f * dampingRatio * omega * velocity - omega * omega * (value - target);
        velocity += acceleration * deltaTime;
        value += velocity * deltaTime;
        return (value, velocity);
    }
}
