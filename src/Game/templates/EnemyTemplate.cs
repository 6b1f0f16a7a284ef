using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Resources;
using Zelka.Engine.Shapes;

/// <summary>
/// The enemy object: a kinematic body on the layer "Enemy" with its body circle, the enlarged trigger the player's
/// gun finds, the path-request component and the controller, drawn as a grey disc with a line along its facing.
/// </summary>
public static class EnemyTemplate
{
    public const string TemplateName = "Enemy";
    public const float BodyRadius = 0.4f;

    /// <summary>Every enemy entity of the world; the variants share this body until they get their own.</summary>
    public static readonly IReadOnlyList<string> LdtkEnemyIdentifiers =
    [
        "Enemy", "FlashlightEnemy", "HealthEnemy", "DodgeRollEnemy", "ShieldEnemy",
        "Crawler", "TutorialCrawler", "ShadowCrawler", "Boss",
    ];

    private static readonly Color BodyColor = new(0.55f, 0.55f, 0.58f);
    private static readonly Color FacingColor = new(0.88f, 0.88f, 0.9f);

    public static void Register() => Templates.Register(TemplateName, Build);

    /// <summary>The importer fills "Patrol", "Alert_Direction", "EnemyWeapon" and the iid through the controller's hooks.</summary>
    public static void RegisterLdtkEntities(LdtkImporter importer)
    {
        foreach (var identifier in LdtkEnemyIdentifiers)
        {
            importer.RegisterEntity(identifier, parent => Build<EnemyController>(parent, humanoidModel: true));
        }
    }

    /// <summary>Builds an enemy at a world position and wakes it once it is complete.</summary>
    public static EnemyController Instantiate(Transform? parent, Vector2 worldPosition) =>
        Instantiate<EnemyController>(parent, worldPosition);

    /// <summary>The same with a variant's controller on the body.</summary>
    public static TController Instantiate<TController>(Transform? parent, Vector2 worldPosition)
        where TController : EnemyController, new()
    {
        var root = Templates.Build(() =>
        {
            var built = Build<TController>(parent);
            built.Transform.Position = new Vector3(worldPosition, built.Transform.Position.Z);
            return built;
        });
        return root.GetComponent<TController>()!;
    }

    /// <summary>The bare tree; call inside a wake batch (a template, the importer or a scene build).</summary>
    public static SceneObject Build(Transform? parent) => Build<EnemyController>(parent);

    /// <summary>
    /// The enemy body with its weapon; <paramref name="humanoidModel"/> gives it the animated character (level enemies), else the
    /// plain disc with a facing line that the crawlers stand as.
    /// </summary>
    public static SceneObject Build<TController>(Transform? parent, bool humanoidModel = false)
        where TController : EnemyController, new()
    {
        var root = new SceneObject("Enemy", parent) { Layer = LayerMask.NameToLayer("Enemy") };
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0f;
        var bodyCircle = root.AddComponent<CircleCollider2D>();
        bodyCircle.Radius = BodyRadius;
        var hitbox = root.AddComponent<CircleCollider2D>();
        hitbox.IsTrigger = true;
        root.AddComponent<Seeker>();
        var enemy = root.AddComponent<TController>();
        ApplySoundClips(enemy);
        enemy.playerShotHitbox = hitbox;

        EnemyAttackSetup.AddTo(root);
        if (humanoidModel)
        {
            EnemyAnimationSetup.AddTo(root);
            return root;
        }
        var visual = new SceneObject("Visual", root.Transform);
        var disc = visual.AddComponent<Disc>();
        disc.Radius = BodyRadius;
        disc.Color = BodyColor;
        var facing = new SceneObject("Facing", root.Transform);
        var line = facing.AddComponent<Line>();
        line.StartPoint = Vector3.Zero;
        line.EndPoint = new Vector3(0f, BodyRadius + 0.25f, 0f);
        line.Thickness = 0.12f;
        line.Color = FacingColor;
        line.SortingOrder = disc.SortingOrder + 1;
        return root;
    }

    /// <summary>The sounds of the player's shot landing on the enemy, and the crawlers' strikes, where none is set yet.</summary>
    private static void ApplySoundClips(EnemyController enemy)
    {
        enemy.playerShotHitValidClip ??= Resources.Load<AudioClip>(GameSoundClips.EnemyHitValidPath);
        enemy.playerShotHitInvalidClip ??= Resources.Load<AudioClip>(GameSoundClips.EnemyHitInvalidPath);
        switch (enemy)
        {
            case CrawlerEnemyController crawler:
                crawler.meleeAttackClip ??= Resources.Load<AudioClip>(GameSoundClips.CrawlerMeleeStrikePath);
                break;
            case ShadowCrawlerEnemyController shadow:
                shadow.meleeAttackClip ??= Resources.Load<AudioClip>(GameSoundClips.CrawlerMeleeStrikePath);
                shadow.litRecoveryClip ??= Resources.Load<AudioClip>(GameSoundClips.ShadowCrawlerLitRecoveryPath);
                break;
        }
    }
}
