namespace Zelka.Engine.Springs;

/// <summary>
/// A damped spring toward <see cref="Target"/>: frequency in Hz and damping ratio (1 = critical), advanced with a
/// semi-implicit Euler step.
/// </summary>
public struct FloatSpring(float frequency, float dampingRatio)
{
    public float Value;
    public float Velocity;
    public float Target;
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
