using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.Shapes;

/// <summary>
/// The enemy variants of the world: the plain enemy with its burst weapons armed, the wounded, dodge-roll, shielded
/// and flashlight enemies and the boss with its victory flow; the line bullet template and the weapon sounds.
/// </summary>
public static class EnemyVariantSetup
{
    public const string LineBulletTemplateName = "EnemyLineBullet";
    public const string ShieldObjectName = "Shield";
    /// <summary>Named as an enemy icon, so the torch goes out with the enemy's death like the other icons.</summary>
    public const string TorchObjectName = "EnemyIcon Torch";

    public const string SniperShotClipPath = "Audio/EnemySniperShot";
    public const string PistolShotClipPath = "Audio/EnemyPistolShot";
    public const string UziShotClipPath = "Audio/EnemyUziShot";
    public const string ReloadClipPath = "Audio/EnemyReload";
    public const string ShieldHitClipPath = "Audio/EnemyShieldHit";

    // The shield's face toward the shot sits 0.8 ahead of the centre: past the body's shot trigger (0.6), so it
    // blocks head-on shots, but inside a beacon-boosted trigger (1.35), so a tagged enemy dies head-on.
    private const float ShieldFrontDistance = 0.8f;
    private const float ShieldDepth = 0.15f;
    private const float ShieldWidth = 1.1f;

    private static readonly Color s_shieldColor = new(0.35f, 0.6f, 0.85f, 0.9f);
    private static readonly Color s_torchColor = new(1f, 0.95f, 0.75f, 0.6f);

    /// <summary>
    /// Registers the bullet template and the LDtk identifiers "Enemy", "HealthEnemy", "DodgeRollEnemy", "ShieldEnemy",
    /// "FlashlightEnemy" and "Boss"; call after <see cref="EnemyTemplate.RegisterLdtkEntities"/>, whose plain
    /// enemies this replaces with armed ones.
    /// </summary>
    public static void RegisterLdtkEntities(LdtkImporter importer)
    {
        RegisterTemplates();
        var sounds = WeaponSounds.Load();
        importer.RegisterEntity("Enemy", parent => Armed<EnemyController>(parent, sounds));
        importer.RegisterEntity("HealthEnemy", parent => Armed<HealthEnemyController>(parent, sounds));
        importer.RegisterEntity("DodgeRollEnemy", parent => Armed<DodgeRollEnemyController>(parent, sounds));
        importer.RegisterEntity("ShieldEnemy", parent => BuildShieldEnemy(parent, sounds));
        importer.RegisterEntity("FlashlightEnemy", parent => BuildFlashlightEnemy(parent, sounds));
        importer.RegisterEntity("Boss", parent => BuildBoss(parent, sounds));
    }

    public static void RegisterTemplates() => Templates.Register(LineBulletTemplateName, BuildLineBullet);

    /// <summary>An enemy body of the template with its weapon armed: bullets for both burst weapons and the sounds.</summary>
    public static SceneObject Armed<TController>(Transform? parent, WeaponSounds sounds) where TController : EnemyController, new() =>
        Arm(EnemyTemplate.Build<TController>(parent, humanoidModel: true), sounds);

    /// <summary>
    /// Arms any enemy body, whatever its controller: bullets for both burst weapons and the shot and reload sounds,
    /// so every armed enemy fires, sounds and tells the music the same way.
    /// </summary>
    public static SceneObject Arm(SceneObject enemyRoot, WeaponSounds sounds)
    {
        RegisterTemplates();
        var loadout = EnemyAttackSetup.AddTo(enemyRoot);
        loadout.pistol.bulletPrefab = LineBulletTemplateName;
        loadout.uzi.bulletPrefab = LineBulletTemplateName;
        loadout.shootClip = sounds.SniperShot;
        loadout.reloadClip = sounds.Reload;
        loadout.pistol.shootClip = sounds.PistolShot;
        loadout.uzi.shootClip = sounds.UziShot;
        return enemyRoot;
    }

    public static SceneObject BuildShieldEnemy(Transform? parent, WeaponSounds sounds)
    {
        var root = Armed<EnemyController>(parent, sounds);
        root.Name = "ShieldEnemy";
        var shieldObject = new SceneObject(ShieldObjectName, root.Transform) { Layer = root.Layer };
        shieldObject.Transform.LocalPosition = new Vector3(0f, ShieldFrontDistance - ShieldDepth * 0.5f, 0f);
        var box = shieldObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(ShieldWidth, ShieldDepth);
        // A trigger: the shield stops shots, not the player's body.
        box.IsTrigger = true;
        var picture = new SceneObject("Shield Picture", shieldObject.Transform);
        picture.Transform.LocalScale = new Vector3(ShieldWidth, ShieldDepth, 1f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Texture2D.White, new Rect(0f, 0f, Texture2D.White.Width, Texture2D.White.Height),
            new Vector2(0.5f, 0.5f), Texture2D.White.Width);
        sprite.Color = s_shieldColor;
        var shield = shieldObject.AddComponent<EnemyShieldHitbox>();
        shield.enemyOwner = root.GetComponent<EnemyController>();
        shield.shieldSpriteRenderer = sprite;
        shield.shieldHitClip = sounds.ShieldHit;
        return root;
    }

    /// <summary>A narrower, longer sight and a torch that is not a level light, so it never counts as standing lit.</summary>
    public static SceneObject BuildFlashlightEnemy(Transform? parent, WeaponSounds sounds)
    {
        var root = Armed<FlashlightPatrolEnemyController>(parent, sounds);
        root.Name = "FlashlightEnemy";
        var enemy = root.GetComponent<FlashlightPatrolEnemyController>()!;
        enemy.playerDetectionViewAngleDegrees = 70f;
        enemy.playerDetectionMaxDistance = 10f;
        var torch = new SceneObject(TorchObjectName, root.Transform);
        var light = torch.AddComponent<Light2D>();
        light.LightType = Light2DType.Spot;
        light.SpotAngle = 70f;
        light.Size = 10f;
        light.Color = s_torchColor;
        return root;
    }

    public static SceneObject BuildBoss(Transform? parent, WeaponSounds sounds)
    {
        var root = Armed<BossEnemyController>(parent, sounds);
        root.Name = "Boss";
        root.AddComponent<BossDialogueFlowController>();
        return root;
    }

    private static SceneObject BuildLineBullet(Transform? parent)
    {
        var bullet = new SceneObject("EnemyLineBullet", parent);
        var line = bullet.AddComponent<Line>();
        line.StartPoint = Vector3.Zero;
        line.EndPoint = Vector3.Zero;
        line.SortingOrder = 40;
        bullet.AddComponent<EnemyLineBullet>();
        return bullet;
    }

    /// <summary>The enemy weapons' sounds from content/Resources/Audio; a missing one plays nothing.</summary>
    public sealed record WeaponSounds(AudioClip? SniperShot, AudioClip? PistolShot, AudioClip? UziShot, AudioClip? Reload,
        AudioClip? ShieldHit)
    {
        public static WeaponSounds None { get; } = new(null, null, null, null, null);

        public static WeaponSounds Load() => new(Clip(SniperShotClipPath), Clip(PistolShotClipPath), Clip(UziShotClipPath),
            Clip(ReloadClipPath), Clip(ShieldHitClipPath));

        private static AudioClip? Clip(string path)
        {
            var clip = Resources.Load<AudioClip>(path);
            if (clip == null)
            {
                Log.Warning("[EnemyVariantSetup] Missing sound '" + path + "'.");
            }
            return clip;
        }
    }
}
