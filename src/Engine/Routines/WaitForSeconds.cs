namespace Zelka.Engine.Routines;

/// <summary>Yield to wait game (scaled) seconds; stalls while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    internal float Seconds { get; } = seconds;
}
