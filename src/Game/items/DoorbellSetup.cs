using Zelka.Engine.Core;
using Zelka.Engine.Shapes;

/// <summary>The doorbell templates the item controller throws and lands: the flight disc, doorbell A with its range ring, doorbell B.</summary>
public static class DoorbellSetup
{
    public const string DoorbellATemplateName = "DoorbellA";
    public const string DoorbellBTemplateName = "DoorbellB";
    public const string ThrowVisualTemplateName = "Doorbell_Throw";

    private const float IconRadius = 0.16f;
    private const int IconSortingOrder = 206;

    /// <summary>Registers both doorbell templates; safe to call again.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(DoorbellATemplateName, BuildDoorbellA);
        Templates.Register(DoorbellBTemplateName, BuildDoorbellB);
        Templates.Register(ThrowVisualTemplateName, BuildThrowVisual);
    }

    /// <summary>Gives the item controller the doorbell templates. Call while the player is built, before it wakes.</summary>
    public static void AddTo(PlayerEnemyRayController controller)
    {
        RegisterTemplates();
        controller.doorbellAPrefab = DoorbellATemplateName;
        controller.doorbellBPrefab = DoorbellBTemplateName;
        controller.doorbellThrowVisualPrefab = ThrowVisualTemplateName;
    }

    private static SceneObject BuildDoorbellA(Transform? parent)
    {
        var root = new SceneObject(DoorbellATemplateName, parent);
        var beacon = root.AddComponent<DoorbellBeacon>();
        var range = new SceneObject("Range", root.Transform).AddComponent<Disc>();
        range.SortingOrder = DoorbellBBeacon.RangeSortingOrder;
        beacon.rangeDisc = range;
        AddIcon(root);
        return root;
    }

    private static SceneObject BuildDoorbellB(Transform? parent)
    {
        var root = new SceneObject(DoorbellBTemplateName, parent);
        // The beacon makes its own range ring when it wakes; the icon must not be taken for it.
        var beacon = root.AddComponent<DoorbellBBeacon>();
        beacon.rangeDisc = new SceneObject(DoorbellBBeacon.RangeDiscObjectName, root.Transform).AddComponent<Disc>();
        beacon.rangeDisc.SortingOrder = DoorbellBBeacon.RangeSortingOrder;
        AddIcon(root);
        return root;
    }

    private static SceneObject BuildThrowVisual(Transform? parent)
    {
        var root = new SceneObject(ThrowVisualTemplateName, parent);
        root.AddComponent<Disc>().SortingOrder = IconSortingOrder;
        return root;
    }

    private static void AddIcon(SceneObject root)
    {
        var icon = new SceneObject("Icon", root.Transform).AddComponent<Disc>();
        icon.Radius = IconRadius;
        icon.SortingOrder = IconSortingOrder;
        icon.SetAllColors(new Color(0.15f, 0.45f, 1f, 1f));
    }
}
