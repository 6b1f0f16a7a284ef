using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>The mixer every one-shot sound of the game goes through.</summary>
public sealed class GameplayGunshotAudio : Behaviour
{
    public enum PlaybackRoute
    {
        Other = 0,
        PlayerWeaponFire = 1,
        EnemyWeaponFire = 2,
    }

    /// <summary>Plays a clip once; a missing clip or a scale of 0 or less plays nothing. Never fails.</summary>
    public static void Play(AudioClip? clip, float perClipVolumeScale, PlaybackRoute playbackRoute)
    {
        // No voices yet: the mixer that owns them comes with the game's sound.
    }
}
