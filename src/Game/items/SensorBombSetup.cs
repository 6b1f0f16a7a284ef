using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.Shapes;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// The sensor bomb's objects: the beacon and flight templates the item controller throws, the throw preview on the
/// player, and the collect prompt's driver.
/// </summary>
public static class SensorBombSetup
{
    public const string BeaconTemplateName = "SensorBomb";
    public const string ThrowVisualTemplateName = "SensorBomb_Throw";
    public const string RingShader = "sensor_bomb_ring";
    public const string CollectClipPath = "Audio/SensorBombCollect";
    public const string AlarmLoopClipPath = "Audio/SensorBombAlarmLoop";
    public const string PreviewObjectName = "Throwable Aim Preview";

    // The ring's outline sits at this fraction of the quad (0.5 is its edge), so the quad spans the circle with a margin.
    private const float RingShaderRadius = 0.4f;
    private const int PreviewSortingOrder = 41;
    private const float IconRadius = 0.16f;

    /// <summary>Registers the beacon and flight templates; safe to call again.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(BeaconTemplateName, BuildBeacon);
        Templates.Register(ThrowVisualTemplateName, BuildThrowVisual);
    }

    /// <summary>
    /// Gives the player's item controller its sensor bomb templates and a throw preview child (arc and landing disc).
    /// Call while the player is built, before it wakes.
    /// </summary>
    public static PlayerThrowableAimPreviewController AddTo(PlayerEnemyRayController controller)
    {
        RegisterTemplates();
        controller.sensorBombPrefab = BeaconTemplateName;
        controller.sensorBombThrowVisualPrefab = ThrowVisualTemplateName;

        var previewObject = new SceneObject(PreviewObjectName, controller.Transform) { Layer = controller.SceneObject.Layer };
        var disc = new SceneObject("Range Disc", previewObject.Transform).AddComponent<Disc>();
        disc.Type = DiscType.Ring;
        disc.Thickness = 0.05f;
        disc.SortingOrder = PreviewSortingOrder;
        var polyline = new SceneObject("Arc", previewObject.Transform).AddComponent<Polyline>();
        polyline.Thickness = 0.04f;
        polyline.SortingOrder = PreviewSortingOrder;

        var preview = previewObject.AddComponent<PlayerThrowableAimPreviewController>();
        preview.itemController = controller;
        preview.rangeDisc = disc;
        preview.arcPolyline = polyline;
        controller.throwableAimPreview = preview;
        return preview;
    }

    /// <summary>Builds a beacon's parts onto <paramref name="root"/>: the beacon, its ground ring and its "Sensors" icon.</summary>
    public static SensorBombBeacon BuildBeaconParts(SceneObject root)
    {
        var beacon = root.AddComponent<SensorBombBeacon>();
        beacon.collectSuccessClip = Resources.Load<AudioClip>(CollectClipPath);
        beacon.enemyInsideLoopClip = Resources.Load<AudioClip>(AlarmLoopClipPath);

        var ringObject = new SceneObject("Ring", root.Transform);
        var ringRenderer = ringObject.AddComponent<MeshRenderer>();
        var size = beacon.detectionRadius / RingShaderRadius;
        ringRenderer.Size = new Vector2(size, size);
        var material = new Material(RingShader) { Name = "Sensor Bomb Ring" };
        material.SetFloat("_Radius", RingShaderRadius);
        ringRenderer.SharedMaterial = material;
        beacon.ringVisual = ringObject.AddComponent<SensorBombRingVisualController>();

        var sensors = new SceneObject("Sensors", root.Transform);
        var icon = sensors.AddComponent<Disc>();
        icon.Radius = IconRadius;
        icon.SetAllColors(Color.White);
        icon.SortingOrder = SensorBombRingVisualController.InstanceSortingOrderBase - 1;
        beacon.sensorsRoot = sensors.Transform;
        return beacon;
    }

    private static SceneObject BuildBeacon(Transform? parent)
    {
        var root = new SceneObject(BeaconTemplateName, parent);
        BuildBeaconParts(root);
        return root;
    }

    private static SceneObject BuildThrowVisual(Transform? parent)
    {
        var root = new SceneObject(ThrowVisualTemplateName, parent);
        var disc = root.AddComponent<Disc>();
        disc.Radius = IconRadius;
        disc.SortingOrder = PreviewSortingOrder;
        return root;
    }
}
