using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>The LDtk "Checkpoint" areas: a trigger box and the checkpoint, filled from the entity at import.</summary>
public static class LdtkCheckpointEntities
{
    public static void Register(LdtkImporter importer) =>
        importer.RegisterEntity(LdtkCheckpoint.LdtkEntityIdentifier, Build);

    private static SceneObject Build(Transform layer)
    {
        var obj = new SceneObject(LdtkCheckpoint.LdtkEntityIdentifier, layer);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<LdtkCheckpoint>();
        return obj;
    }
}
