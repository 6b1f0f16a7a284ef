namespace Zelk48.SampleScene;

/// <summary>
/// Whether the tutorial gun has been unlocked in this progress; crawlers waiting for it read this. The flag is the
/// current run's (<see cref="RunSession.Current"/>).
/// </summary>
public static class TutorialGunChaseSessionState
{
    public static bool IsUnlocked => RunSession.Current.TutorialGunUnlocked;

    public static void MarkUnlocked() => RunSession.Current.TutorialGunUnlocked = true;

    public static void ResetForNewGame() => RunSession.Current.TutorialGunUnlocked = false;
}
