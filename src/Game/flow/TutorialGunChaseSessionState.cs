namespace Zelk48.SampleScene;

/// <summary>Whether the tutorial gun has been unlocked in this progress; crawlers waiting for it read this.</summary>
public static class TutorialGunChaseSessionState
{
    public static bool IsUnlocked { get; private set; }

    public static void MarkUnlocked() => IsUnlocked = true;

    public static void ResetForNewGame() => IsUnlocked = false;
}
