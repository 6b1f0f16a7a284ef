/*
 * Moves the object round a circle in the XY plane and turns it about its own z axis, both scaled
 * by frame time. Awake fixes the pivot, starting angle and z that Update then advances.
 */
using System.Numerics;
using Zelka.Engine.Core;

/// <summary>Scene decoration: circles a centre (or a pivot left of where it woke) while turning about its own z.</summary>
public sealed class SlowOrbitAndSpinZ : Behaviour
{
    public Transform? orbitCenter;
    public float orbitRadius = 2f;
    public float orbitDegreesPerSecond = 22f;
    public float zRotationDegreesPerSecond = 35f;

    private Vector3 _pivot;
    private float _orbitAngleRad;
    private float _zWorld;

    protected override void Awake()
    {
        var position = Transform.Position;
        _zWorld = position.Z;
        if (orbitCenter.IsAlive())
        {
            var center = orbitCenter.Position;
            _pivot = new Vector3(center.X, center.Y, _zWorld);
            // Only the direction from the centre is kept; the first Update puts the object at
            // orbitRadius, whatever its distance was.
            _orbitAngleRad = MathF.Atan2(position.Y - _pivot.Y, position.X - _pivot.X);
        }
        else
        {
            _orbitAngleRad = 0f;
            // Angle 0 lies right of the pivot, so the orbit starts where the object stands: x 5,
            // radius 2 gives pivot 3, and 3 + cos(0) * 2 = 5.
            _pivot = new Vector3(position.X - orbitRadius, position.Y, _zWorld);
        }
    }

    protected override void Update()
    {
        var delta = Time.DeltaTime;
        // A moving centre carries the orbit along; once it is gone, the last pivot stays in use.
        if (orbitCenter.IsAlive())
        {
            var center = orbitCenter.Position;
            _pivot = new Vector3(center.X, center.Y, _zWorld);
        }
        _orbitAngleRad += orbitDegreesPerSecond * MathF.PI / 180f * delta;
        Transform.Position = new Vector3(
            _pivot.X + MathF.Cos(_orbitAngleRad) * orbitRadius,
            _pivot.Y + MathF.Sin(_orbitAngleRad) * orbitRadius,
            _zWorld);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zRotationDegreesPerSecond * delta * MathF.PI / 180f);
        Transform.Rotation *= spin;
    }
}
