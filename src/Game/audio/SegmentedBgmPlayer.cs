using Zelka.Engine.Core;

/// <summary>The background music player: intro, loop and outro of one clip on two voices.</summary>
public sealed class SegmentedBgmPlayer : Behaviour
{
    /// <summary>Called just before a gameplay scene load; without a player nothing happens.</summary>
    public static void NotifyGameplayReloadStarted()
    {
    }
}
