using System.Numerics;
using Zelka.Engine.Core;

/// <summary>Turns its object about the world z axis, one full turn per period (game time).</summary>
public sealed class SpinLightRotation : Behaviour
{
    private const float MinPeriodSeconds = 0.001f;

    public float rotationPeriodSeconds = 2f;

    protected override void Update()
    {
        var degrees = Time.DeltaTime * 360f / MathF.Max(rotationPeriodSeconds, MinPeriodSeconds);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f) * Transform.Rotation;
    }
}
