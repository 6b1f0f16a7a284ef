using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;

/// <summary>The mine's flight visual, which lands as the mine, and the light a sensor bomb's blast flashes.</summary>
public static class RemoteExplosivesSetup
{
    public const string MineThrowVisualTemplateName = "Mine_Throw";
    public const string SensorBombExplodeLightTemplateName = "SensorBombExplodeLight";

    private const int MineSortingOrder = 41;
    private const float ExplodeLightSize = 4.5f;
    private static readonly Color s_explodeLightColor = new(1f, 0.55f, 0.35f, 1f);

    /// <summary>Registers both templates; safe to call again.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(MineThrowVisualTemplateName, BuildMineThrowVisual);
        Templates.Register(SensorBombExplodeLightTemplateName, BuildExplodeLight);
    }

    /// <summary>Gives the item controller both templates. Call while the player is built, before it wakes.</summary>
    public static void AddTo(PlayerEnemyRayController controller)
    {
        RegisterTemplates();
        controller.mineThrowVisualPrefab = MineThrowVisualTemplateName;
        controller.sensorBombExplodeLightPrefab = SensorBombExplodeLightTemplateName;
    }

    private static SceneObject BuildMineThrowVisual(Transform? parent)
    {
        var root = new SceneObject(MineThrowVisualTemplateName, parent);
        root.AddComponent<Disc>().SortingOrder = MineSortingOrder;
        return root;
    }

    private static SceneObject BuildExplodeLight(Transform? parent)
    {
        var root = new SceneObject(SensorBombExplodeLightTemplateName, parent);
        var light = root.AddComponent<Light2D>();
        light.LightType = Light2DType.Point;
        light.Size = ExplodeLightSize;
        light.Color = s_explodeLightColor;
        return root;
    }
}
