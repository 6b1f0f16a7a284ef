using Zelka.Engine.Animation;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// Gives an enemy its animated model, footsteps and death icon: the "Character2" rig under the enemy with
/// <see cref="EnemyCharacterAnimationController"/> playing the library's clips, and an audio source with
/// <see cref="EnemyFootstepAudio"/>. Call while the enemy is being built (inside its template), before it wakes.
/// </summary>
public static class EnemyAnimationSetup
{
    /// <summary>
    /// Enemies wear red bodies with pale heads and hands, so they read apart from the pale player at a glance, and
    /// draw under the player where they overlap.
    /// </summary>
    public static readonly BoneShapePalette EnemyColors = new(
        new Color(0.74f, 0.2f, 0.22f), new Color(0.93f, 0.8f, 0.72f), new Color(0.32f, 0.3f, 0.34f), new Color(0.1f, 0.08f, 0.1f));

    public const int EnemyModelSortingOrder = -50;

    public static readonly IReadOnlyList<string> FootstepClipPaths =
    [
        "Audio/Footsteps/Footstep_01", "Audio/Footsteps/Footstep_02", "Audio/Footsteps/Footstep_03",
    ];

    /// <summary>The humanoid enemy: model, animation, death icon and footsteps.</summary>
    public static void AddTo(SceneObject enemy)
    {
        EnemyDeathIconTemplates.RegisterIfMissing();
        var library = Zelka.Engine.Resources.Resources.Load<Character2AnimationLibrary>(
            Character2AnimationLibrary.ResourcesPath);
        if (library == null)
        {
            Log.Warning("[EnemyAnimationSetup] Character2AnimationLibrary is missing; the enemy has no model.", enemy);
        }
        else
        {
            var model = library.BuildRig(enemy.Transform, EnemyColors);
            if (model.GetComponent<RigShapes>() is { } shapes)
            {
                shapes.SortingOrder = EnemyModelSortingOrder;
            }
        }
        var animation = enemy.AddComponent<EnemyCharacterAnimationController>();
        animation.standClip = library?.standClip;
        animation.walkClip = library?.walkClip;
        animation.runClip = library?.runClip;
        animation.shotClip = library?.shotClip;
        animation.hitClip = library?.hitClip;
        animation.reloadClip = library?.reloadClip;
        animation.deathIconVisualPrefab = EnemyDeathIconTemplates.VisualTemplateName;
        AddFootstepsTo(enemy);
    }

    /// <summary>Footsteps alone, for enemies that bring their own model (the crawlers).</summary>
    public static EnemyFootstepAudio AddFootstepsTo(SceneObject enemy)
    {
        var source = enemy.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var footsteps = enemy.AddComponent<EnemyFootstepAudio>();
        footsteps.footstepClips = [.. FootstepClipPaths.Select(Zelka.Engine.Resources.Resources.Load<AudioClip>)];
        return footsteps;
    }
}
