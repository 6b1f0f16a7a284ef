using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Resources;
using Zelka.Engine.Shapes;

/// <summary>
/// Builds the player's items onto the player object: the item controller, the "Aim Line" and "Aim Disc" children
/// with their shapes, the gun's shot sound, and the shot tracer and impact disc templates the gun instantiates.
/// </summary>
public static class PlayerItemsSetup
{
    public const string ShotEffectTemplateName = "ShotEffect";
    public const string ShotDiscTemplateName = "ShotDisc";
    public const string ShotLightObjectName = "Fire Light";

    private const int ShapeSortingOrder = 40;
    private static readonly Color s_aimLineColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color s_chargeArcColor = new(1f, 1f, 1f, 0.22f);
    private static readonly Color s_chargeMarkColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color s_shotLightColor = new(1f, 0.92f, 0.75f, 0f);

    /// <summary>Registers the shot tracer and impact disc templates; safe to call again.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(ShotEffectTemplateName, BuildShotEffect);
        Templates.Register(ShotDiscTemplateName, BuildShotDisc);
    }

    /// <summary>
    /// Adds the item controller and its aim children to <paramref name="player"/> (an existing "Aim Line" or
    /// "Aim Disc" child gets the components); everything added wakes together once it is complete.
    /// </summary>
    public static PlayerEnemyRayController AddTo(SceneObject player)
    {
        RegisterTemplates();
        PlayerEnemyRayController? controller = null;
        Templates.Build(() =>
        {
            var aimLine = ChildOrNew(player, "Aim Line");
            var line = aimLine.AddComponent<Line>();
            line.Thickness = 0.04f;
            line.Color = s_aimLineColor;
            line.SortingOrder = ShapeSortingOrder;
            var aimLineController = aimLine.AddComponent<PlayerAimLineController>();
            aimLineController.lineShape = line;

            var aimDisc = ChildOrNew(player, "Aim Disc");
            var discController = aimDisc.AddComponent<PlayerAimDiscController>();
            discController.aimLine = aimLine.Transform;
            discController.discC = AddDisc(aimDisc, "Disc C", DiscType.Arc, 0.9f, 0.35f, s_chargeArcColor, MathF.PI * 0.5f);
            discController.discS1 = AddDisc(aimDisc, "Disc S1", DiscType.Arc, 0.9f, 0.35f, s_chargeMarkColor, 0.05f);
            discController.discS2 = AddDisc(aimDisc, "Disc S2", DiscType.Arc, 0.9f, 0.35f, s_chargeMarkColor, 0.05f);

            controller = player.AddComponent<PlayerEnemyRayController>();
            controller.aimLine = aimLine.Transform;
            controller.aimDiscController = discController;
            controller.shotEffectPrefab = ShotEffectTemplateName;
            controller.shotDiscPrefab = ShotDiscTemplateName;
            controller.sniperShootClip = Resources.Load<AudioClip>(GameSoundClips.PlayerSniperShotPath);
            return player;
        });
        return controller!;
    }

    private static SceneObject ChildOrNew(SceneObject parent, string name) =>
        parent.Transform.Find(name)?.SceneObject ?? new SceneObject(name, parent.Transform) { Layer = parent.Layer };

    private static Disc AddDisc(SceneObject parent, string name, DiscType type, float radius, float thickness, Color color, float span)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = parent.Layer };
        var disc = obj.AddComponent<Disc>();
        disc.Type = type;
        disc.Radius = radius;
        disc.Thickness = thickness;
        disc.ColorMode = DiscColorMode.Radial;
        disc.SetAllColors(color);
        disc.AngleRadiansStart = MathF.PI * 0.5f - span * 0.5f;
        disc.AngleRadiansEnd = MathF.PI * 0.5f + span * 0.5f;
        disc.SortingOrder = ShapeSortingOrder;
        return disc;
    }

    private static SceneObject BuildShotEffect(Transform? parent)
    {
        var root = new SceneObject("ShotEffect", parent);
        var line = root.AddComponent<Line>();
        line.Thickness = 0f;
        line.EndPoint = Vector3.Zero;
        line.SortingOrder = ShapeSortingOrder;
        var tracer = root.AddComponent<ShotEffectController>();
        tracer.beam = line;
        // Dark until the shot flashes it; it lights the walls round the muzzle.
        var light = new SceneObject(ShotLightObjectName, root.Transform).AddComponent<Light2D>();
        light.Size = 5f;
        light.Color = s_shotLightColor;
        tracer.fireLight = light;
        return root;
    }

    private static SceneObject BuildShotDisc(Transform? parent)
    {
        var root = new SceneObject("ShotDisc", parent);
        var disc = root.AddComponent<Disc>();
        disc.Type = DiscType.Disc;
        disc.Radius = PlayerEnemyRayController.ShotDiscPeakRadius;
        disc.SetAllColors(Color.White);
        disc.SortingOrder = ShapeSortingOrder;
        return root;
    }
}
