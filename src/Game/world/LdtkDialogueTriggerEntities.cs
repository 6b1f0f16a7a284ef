using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>The LDtk entities of dialogue and flags: "DialogueTrigger" areas and "CrawlerFlagTrigger" areas.</summary>
public static class LdtkDialogueTriggerEntities
{
    public const string DialogueTriggerIdentifier = "DialogueTrigger";
    public const string CrawlerFlagTriggerIdentifier = "CrawlerFlagTrigger";

    /// <summary>Registers the entity factories; the import hooks then fill the fields, the iid and the trigger box.</summary>
    public static void Register(LdtkImporter importer)
    {
        importer.RegisterEntity(DialogueTriggerIdentifier, BuildDialogueTrigger);
        importer.RegisterEntity(CrawlerFlagTriggerIdentifier, BuildCrawlerFlagTrigger);
    }

    private static SceneObject BuildDialogueTrigger(Transform layer)
    {
        var obj = new SceneObject(DialogueTriggerIdentifier, layer);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<LdtkDialogueTrigger>();
        return obj;
    }

    private static SceneObject BuildCrawlerFlagTrigger(Transform layer)
    {
        var obj = new SceneObject(CrawlerFlagTriggerIdentifier, layer);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<LdtkCrawlerRequiredFlagTrigger>();
        return obj;
    }
}
