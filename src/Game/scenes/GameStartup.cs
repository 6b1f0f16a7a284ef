using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// The game's start-up routines, run before the first scene: the tutorial-gun flag is cleared, the checkpoint
/// session host and the statistics host are created, and the text table picks its language.
/// </summary>
public static class GameStartup
{
    /// <summary>Registers the routines with the host; call after creating the host and before it starts.</summary>
    public static void RegisterAll()
    {
        StartupRoutines.Register("TutorialGunChaseSessionState", TutorialGunChaseSessionState.ResetForNewGame);
        StartupRoutines.Register(CheckpointSessionBootstrap.HostObjectName, CheckpointSessionBootstrap.EnsureHost);
        StartupRoutines.Register(RunStatsManager.HostObjectName, RunStatsManager.EnsureHost);
        StartupRoutines.Register("GameLocalization", GameLocalization.EnsureInitialized);
        StartupRoutines.Register("GameTextCodePoints", GameTextCodePoints.RegisterAll);
    }
}
