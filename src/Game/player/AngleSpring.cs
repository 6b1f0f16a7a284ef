using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Springs;

/// <summary>
/// A float spring used as a facing angle in degrees (counter-clockwise from up): it turns the short way, survives a
/// long frame or a non-finite value, and is re-centred once it has wound far.
/// </summary>
internal static class AngleSpring
{
    private const float MaxSpringSimulatedSeconds = 0.05f;

    /// <summary>Unwraps the target so the spring turns the short way, advances it, then re-centres a long-wound angle.</summary>
    public static void Step(ref FloatSpring spring, float target, float dt, float frequency)
    {
        if (!float.IsFinite(spring.Value))
        {
            SetInstant(ref spring, target);
        }
        spring.Target = spring.Value + DeltaAngle(spring.Value, target);
        if (dt > 0f)
        {
            Advance(ref spring, dt, frequency);
        }
        ApplyAngleWindow(ref spring);
    }

    public static void SetInstant(ref FloatSpring spring, float value)
    {
        spring.Value = value;
        spring.Target = value;
        spring.Velocity = 0f;
    }

    /// <summary>Degrees from up (0, 1) to the direction, counter-clockwise positive; 0 for a zero vector.</summary>
    public static float SignedAngle(Vector2 direction) =>
        direction == Vector2.Zero ? 0f : MathF.Atan2(-direction.X, direction.Y) * Mathf.Rad2Deg;

    /// <summary>b − a wrapped into (−180, 180].</summary>
    public static float DeltaAngle(float a, float b) => Mathf.DeltaAngle(a, b);

    public static Quaternion ZRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);

    // Sub-stepped so a stiff spring stays stable; a long frame simulates at most a short time.
    private static void Advance(ref FloatSpring spring, float dt, float frequency)
    {
        var subStep = 1f / MathF.Max(240f, 12f * frequency);
        var remaining = MathF.Min(dt, MaxSpringSimulatedSeconds);
        while (remaining > 0f)
        {
            var step = MathF.Min(subStep, remaining);
            spring.Step(step);
            remaining -= step;
            if (!float.IsFinite(spring.Value) || !float.IsFinite(spring.Velocity))
            {
                SetInstant(ref spring, spring.Target);
                return;
            }
        }
    }

    private static void ApplyAngleWindow(ref FloatSpring spring)
    {
        var current = spring.Value;
        if (!float.IsFinite(current) || !(MathF.Abs(current) > 720f) || !float.IsFinite(spring.Target))
        {
            return;
        }
        var wrapped = Mathf.DeltaAngle(0f, current);
        spring.Target -= current - wrapped;
        spring.Value = wrapped;
    }
}
