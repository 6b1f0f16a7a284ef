/*
 * Moves a 3D value toward Target through three lanes of SpringStep.Advance, leaving the fourth at
 * zero.
 */
using System.Numerics;

namespace Zelka.Engine.Springs;

/// <summary>A damped spring on a vector; see <see cref="FloatSpring"/>.</summary>
public struct Vector3Spring(float frequency, float dampingRatio)
{
    public Vector3 Value;
    /// <summary>
    /// Carried from step to step; PositionSpring.Bump adds to it, so a kick shows in Value only
    /// after the next Step.
    /// </summary>
    public Vector3 Velocity;
    public Vector3 Target;
    public float Frequency = frequency;
    public float DampingRatio = dampingRatio;

    public void Step(float deltaTime)
    {
        var (value, velocity) = SpringStep.Advance(
            new Vector4(Value, 0f), new Vector4(Velocity, 0f), new Vector4(Target, 0f),
            Frequency, DampingRatio, deltaTime);
        Value = value.AsVector3();
        Velocity = velocity.AsVector3();
    }
}
