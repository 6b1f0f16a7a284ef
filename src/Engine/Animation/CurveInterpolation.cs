namespace Zelka.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    Linear = 0,

    /// <summary>Cubic through the keys, with tangents from the neighbouring keys and flat tangents at the ends.</summary>
    Smooth = 1,
}
