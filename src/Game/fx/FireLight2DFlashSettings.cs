/// <summary>One flash of a 2D light: peak at once, hold, fade to rest; the light's object may be switched with it.</summary>
public readonly record struct FireLight2DFlashSettings(
    float holdSeconds,
    float fadeDuration,
    float peakAlpha,
    float restAlpha,
    bool activateLightRootOnFlash,
    bool deactivateLightRootWhenAtRest);
