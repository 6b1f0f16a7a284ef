using System.Numerics;

namespace Zelka.Engine.Animation;

/// <summary>
/// How one bone of a rig is drawn: a flat shape in the bone's local space, offset and rotated (degrees) there,
/// in a palette colour; higher orders draw on top.
/// </summary>
public sealed record BoneShape(
    string Bone, BoneShapeKind Kind, Vector2 Offset, Vector2 Size, float Rotation, BoneShapeColor Color, int Order);
