namespace Zelka.Engine.Animation;

/// <summary>What a clip shows once its player's time leaves [0, length].</summary>
public enum AnimationWrapMode
{
    /// <summary>Hold the first frame before the start and the last frame after the end.</summary>
    Clamp = 0,

    /// <summary>Repeat: a time of length plus x shows x.</summary>
    Loop = 1,
}
