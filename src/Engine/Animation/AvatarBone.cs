using System.Numerics;

namespace Zelka.Engine.Animation;

/// <summary>One bone of a rig at rest: its path below the model root and its local position, rotation (degrees about z) and scale.</summary>
public sealed record AvatarBone(string Path, Vector3 Position, float Rotation, Vector2 Scale);
