using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Scales its canvas with the screen from a reference resolution: the scale follows the width at
/// <see cref="MatchWidthOrHeight"/> 0, the height at 1, and blends the two logarithmically in between.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (CanvasScaler)source;
        ReferenceResolution = other.ReferenceResolution;
        _match = other._match;
    }

    internal float ComputeScaleFactor(Vector2 screenSize)
    {
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }
}
