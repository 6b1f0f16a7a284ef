using System.Numerics;
using Zelka.Engine.Core;

/// <summary>Holds a fixed world rotation whatever its parent does.</summary>
public sealed class PreserveWorldRotationWhileParented : Behaviour
{
    public Quaternion worldRotation = Quaternion.Identity;

    protected override void LateUpdate() => Transform.Rotation = worldRotation;
}
