using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;

/// <summary>The player's bodily feedback: the death bump, hit blood decals, the audio listener and the body's sounds.</summary>
public static class PlayerFeedbackSetup
{
    public const string AudioListenerObjectName = "Audio Listener";
    public const string BloodDecalTemplatesObjectName = "Blood Decal Templates";

    private const int BloodDecalVariants = 3;
    private const int BloodDecalSortingOrder = 25;
    private static readonly Color s_bloodColor = new(0.5f, 0.02f, 0.06f, 0.9f);

    /// <summary>
    /// Adds the feedback components to the player object (which holds the "Visual" child) and a child that
    /// carries the scene's audio listener; <paramref name="bloodDecalTemplates"/> are the decals copied on hits.
    /// </summary>
    public static void AddTo(SceneObject player, params SceneObject[] bloodDecalTemplates)
    {
        player.AddComponent<PlayerDeathVisualSpringFeedback>();
        var blood = player.AddComponent<PlayerHitBloodFeedback>();
        blood.bloodDecalTemplates.AddRange(bloodDecalTemplates);
        // Our decals are drawn flat in the floor's plane, spraying along their local -x.
        blood.bloodTextureBaseEuler = Vector3.Zero;

        var listener = new SceneObject(AudioListenerObjectName, player.Transform);
        listener.AddComponent<AudioListener>();
        listener.AddComponent<PlayerAudioListenerRig>();

        var body = player.GetComponent<Player>();
        if (body != null)
        {
            ApplySoundClips(body);
        }
    }

    /// <summary>
    /// The hit decals: a few sprays of blobs, each along its local -x (the hit's side turns it to trail away from the
    /// shooter). They sit under one inactive holder, so the templates never show but their copies do.
    /// </summary>
    public static SceneObject[] BuildBloodDecalTemplates()
    {
        var holder = new SceneObject(BloodDecalTemplatesObjectName);
        holder.SetActive(false);
        var templates = new SceneObject[BloodDecalVariants];
        for (var variant = 0; variant < BloodDecalVariants; variant++)
        {
            var decal = new SceneObject("Blood Decal " + (variant + 1), holder.Transform);
            var random = new Random(variant * 7919 + 31);
            var blobs = 3 + variant;
            for (var i = 0; i < blobs; i++)
            {
                var texture = BloodSplatterSystem.BuildBlobTexture(48, variant * 101 + i * 13 + 5);
                var blob = new SceneObject("Blob", decal.Transform);
                var along = 0.15f + i * 0.32f;
                blob.Transform.LocalPosition = new Vector3(-along, ((float)random.NextDouble() - 0.5f) * 0.3f, 0f);
                var size = MathF.Max(0.25f, 0.75f - i * 0.12f);
                blob.Transform.LocalScale = new Vector3(size * 1.3f, size, 1f);
                var renderer = blob.AddComponent<SpriteRenderer>();
                renderer.Sprite = Sprite.Create(texture, 64f);
                renderer.Color = s_bloodColor;
                renderer.SortingOrder = BloodDecalSortingOrder;
            }
            templates[variant] = decal;
        }
        return templates;
    }

    /// <summary>The player's hurt and death sounds, where none is set yet.</summary>
    private static void ApplySoundClips(Player player)
    {
        player.playerHitClip ??= Resources.Load<AudioClip>(GameSoundClips.PlayerHurtPath);
        player.playerDeathClip ??= Resources.Load<AudioClip>(GameSoundClips.PlayerDeathPath);
    }
}
