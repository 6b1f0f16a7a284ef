using Zelka.Engine.Core;

/// <summary>The icon and blood left where an enemy died.</summary>
public sealed class EnemyDeathIconVisual : Behaviour
{
    /// <summary>Shows the icon once.</summary>
    public void Play()
    {
        // No icon yet: the pieces come with the enemy animation.
    }
}
