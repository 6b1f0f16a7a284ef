using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>The player's bodily feedback: the death bump, hit blood decals, the audio listener and its sounds.</summary>
public static class PlayerFeedbackSetup
{
    public const string AudioListenerObjectName = "Audio Listener";

    /// <summary>
    /// Adds the feedback components to the player object (which holds the "Visual" child) and a child that
    /// carries the scene's audio listener; <paramref name="bloodDecalTemplates"/> are the decals copied on hits.
    /// </summary>
    public static void AddTo(SceneObject player, params SceneObject[] bloodDecalTemplates)
    {
        player.AddComponent<PlayerDeathVisualSpringFeedback>();
        var blood = player.AddComponent<PlayerHitBloodFeedback>();
        blood.bloodDecalTemplates.AddRange(bloodDecalTemplates);

        var listener = new SceneObject(AudioListenerObjectName, player.Transform);
        listener.AddComponent<AudioListener>();
        listener.AddComponent<PlayerAudioListenerRig>();

        var body = player.GetComponent<Player>();
        if (body != null)
        {
            GameSoundClips.ApplyToPlayer(body);
        }
    }
}
