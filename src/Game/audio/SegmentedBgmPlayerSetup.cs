using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Resources;

/// <summary>Builds the music player with the game's track and the track's segment times.</summary>
public static class SegmentedBgmPlayerSetup
{
    public const string ObjectName = "SegmentedBgmPlayer";
    public const string MusicPath = "Audio/ZelkBgm";

    // Where tools/Sounds cuts the track: a two-bar intro, an eight-bar loop, then the outro.
    public const float IntroStartSeconds = 0f;
    public const float LoopStartSeconds = 7.5f;
    public const float LoopEndSeconds = 37.5f;
    public const float OutroStartSeconds = 37.5f;

    /// <summary>
    /// The music player object; the first one built claims the music and lives across scene loads, any later
    /// one removes itself when it wakes.
    /// </summary>
    public static SegmentedBgmPlayer Build()
    {
        // Made inactive so the player wakes with its clip and segments already set.
        var root = new SceneObject(ObjectName);
        root.SetActive(false);
        var player = root.AddComponent<SegmentedBgmPlayer>();
        player.bgmClip = Resources.Load<AudioClip>(MusicPath);
        player.introStartSeconds = IntroStartSeconds;
        player.loopStartSeconds = LoopStartSeconds;
        player.loopEndSeconds = LoopEndSeconds;
        player.outroStartSeconds = OutroStartSeconds;
        root.SetActive(true);
        return player;
    }
}
