namespace Zelka.Engine.Animation;

public enum BoneShapeKind
{
    /// <summary>Size is the two diameters.</summary>
    Ellipse = 0,

    /// <summary>Size is width and height.</summary>
    Box = 1,

    /// <summary>Size is the width and the length along the bone's y, ends rounded.</summary>
    Capsule = 2,
}
