using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>The level system's LDtk entities: "PlayerStart" markers and "PaletteTransition" areas.</summary>
public static class LdtkLevelEntities
{
    public const string PaletteTransitionIdentifier = "PaletteTransition";

    /// <summary>Registers the entity factories; the importer then adds the LDtk components and runs the import hooks.</summary>
    public static void Register(LdtkImporter importer)
    {
        importer.RegisterEntity(LdtkPlayerStart.LdtkPlayerEntityIdentifier, BuildPlayerStart);
        importer.RegisterEntity(PaletteTransitionIdentifier, BuildPaletteTransition);
    }

    private static SceneObject BuildPlayerStart(Transform layer)
    {
        var obj = new SceneObject(LdtkPlayerStart.LdtkPlayerEntityIdentifier, layer);
        obj.AddComponent<LdtkPlayerStart>();
        return obj;
    }

    private static SceneObject BuildPaletteTransition(Transform layer)
    {
        var obj = new SceneObject(PaletteTransitionIdentifier, layer);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<LdtkPaletteTransition>();
        return obj;
    }
}
