using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>The four colours that bone shapes are drawn in, one per <see cref="BoneShapeColor"/> role.</summary>
public sealed record BoneShapePalette(Color Main, Color Secondary, Color Background, Color Dark)
{
    /// <summary>Used until the game hands over its current palette.</summary>
    public static BoneShapePalette Default { get; } = new(
        new Color(0.86f, 0.84f, 0.78f),
        new Color(0.93f, 0.56f, 0.33f),
        new Color(0.3f, 0.32f, 0.36f),
        new Color(0.09f, 0.09f, 0.11f));

    public Color this[BoneShapeColor role] => role switch
    {
        BoneShapeColor.Main => Main,
        BoneShapeColor.Secondary => Secondary,
        BoneShapeColor.Background => Background,
        BoneShapeColor.Dark => Dark,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, "Not a bone shape colour."),
    };
}
