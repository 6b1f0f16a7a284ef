using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Springs;

/// <summary>
/// Springs its object's local position around the rest position it had when it woke; bumps kick the spring's
/// velocity. Advanced in sub-steps of at most 1/120 s so stiff springs stay stable.
/// </summary>
public sealed class PositionSpring : Behaviour
{
    private const float MaxSubStep = 1f / 120f;
    private const int MaxSubSteps = 12;

    private Vector3Spring _spring;
    private Vector3 _rest;

    public float frequency = 4f;
    public float dampingRatio = 0.35f;

    /// <summary>Velocity ranges per axis for <see cref="BumpRandom()"/>; each axis is drawn in [-range, range].</summary>
    public Vector3 randomBumpRange = new(1f, 1f, 0f);

    public bool useRealTime;

    public Vector3 Offset => _spring.Value;

    protected internal override void Awake()
    {
        _rest = Transform.LocalPosition;
        _spring = new Vector3Spring(frequency, dampingRatio);
    }

    /// <summary>Adds a velocity kick in local units per second.</summary>
    public void Bump(Vector3 velocity) => _spring.Velocity += velocity;

    /// <summary>A random kick within <see cref="randomBumpRange"/>.</summary>
    public void BumpRandom() => BumpRandom(randomBumpRange);

    public void BumpRandom(Vector3 range) => Bump(new Vector3(
        GameRandom.Range(-range.X, range.X), GameRandom.Range(-range.Y, range.Y), GameRandom.Range(-range.Z, range.Z)));

    protected internal override void Update()
    {
        var delta = useRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (delta <= 0f)
        {
            return;
        }
        _spring.Frequency = frequency;
        _spring.DampingRatio = dampingRatio;
        var steps = Math.Clamp((int)MathF.Ceiling(delta / MaxSubStep), 1, MaxSubSteps);
        var step = delta / steps;
        for (var i = 0; i < steps; i++)
        {
            _spring.Step(step);
        }
        Transform.LocalPosition = _rest + _spring.Value;
    }

    protected internal override void OnDisable()
    {
        _spring.Value = Vector3.Zero;
        _spring.Velocity = Vector3.Zero;
        if (IsAwake)
        {
            Transform.LocalPosition = _rest;
        }
    }
}
