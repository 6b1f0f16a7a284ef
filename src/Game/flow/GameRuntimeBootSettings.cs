using Zelka.Engine.Core;

/// <summary>The run-time settings every scene starts with.</summary>
public static class GameRuntimeBootSettings
{
    public const int DefaultTargetFrameRate = 60;

    public static void ApplyDefaultSceneRuntimeSettings()
    {
        Time.TimeScale = 1f;
        Application.TargetFrameRate = DefaultTargetFrameRate;
    }
}
