/*
 * Springs a colour by holding its four channels as the lanes of one Vector4 that
 * SpringStep.Advance moves together, converting to and from Color only at the properties.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Springs;

/// <summary>A damped spring on the four channels of a colour; see <see cref="FloatSpring"/>.</summary>
public struct ColorSpring(float frequency, float dampingRatio)
{
    private Vector4 _value;
    /// <summary>
    /// Only Step changes this; assigning Value or Target leaves it alone, so a moving spring keeps
    /// its speed.
    /// </summary>
    private Vector4 _velocity;
    private Vector4 _target;
    public float Frequency = frequency;
    public float DampingRatio = dampingRatio;

    public Color Value
    {
        readonly get => Color.FromVector4(_value);
        set => _value = value.ToVector4();
    }

    public Color Target
    {
        readonly get => Color.FromVector4(_target);
        set => _target = value.ToVector4();
    }

    public void Step(float deltaTime) =>
        (_value, _velocity) = SpringStep.Advance(_value, _velocity, _target, Frequency, DampingRatio, deltaTime);
}
