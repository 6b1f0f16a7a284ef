namespace Zelka.Engine.Routines;

/// <summary>Yield to wait real (unscaled) seconds; runs while the game is paused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    internal float Seconds { get; } = seconds;
}
