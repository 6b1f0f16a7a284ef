using System.Numerics;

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
        var (value, velocity) = SpringStep.Advance(
            new Vector4(Value), new Vector4(Velocity), new Vector4(Target), Frequency, DampingRatio, deltaTime);
        Value = value.X;
        Velocity = velocity.X;
    }
}
