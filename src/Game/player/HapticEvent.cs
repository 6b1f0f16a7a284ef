namespace Zelk48.Platform;

/// <summary>Haptic pulses; the number is what the phone's haptics class receives.</summary>
public enum HapticEvent
{
    Selection = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    Success = 4,
    Warning = 5,
    Error = 6,
}
