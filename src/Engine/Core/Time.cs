namespace Zelka.Engine.Core;

/// <summary>
/// The frame clock. Game time is scaled by <see cref="TimeScale"/>; real (unscaled) time is not. Inside FixedUpdate
/// <see cref="DeltaTime"/> answers the fixed delta.
/// </summary>
public static class Time
{
    /// <summary>
    /// Longest frame the clock accepts: game time keeps pace with the wall clock down to four frames a second, so a
    /// slow window does not stretch timed waits; a longer stall is clamped so physics does not spiral.
    /// </summary>
    internal const float MaximumDeltaTime = 0.25f;

    private static float _deltaTime;
    private static float _timeScale = 1f;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float GameTime { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static double RealtimeSinceStartup { get; private set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    internal static float FixedTime { get; set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static bool InFixedStep { get; set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        var raw = float.IsFinite(unscaledDelta) && unscaledDelta > 0f ? unscaledDelta : 0f;
        RealtimeSinceStartup += raw;
        UnscaledDeltaTime = MathF.Min(raw, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        _deltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += _deltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        _deltaTime = 0f;
        _timeScale = 1f;
        UnscaledDeltaTime = 0f;
        GameTime = 0f;
        UnscaledTime = 0f;
        RealtimeSinceStartup = 0d;
        FixedDeltaTime = 0.02f;
        FixedTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
    }
}
