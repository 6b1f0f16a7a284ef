/*
 * Teaches the level importer to build sensor bomb pickups: BuildPickup puts the spawn reference,
 * the beacon parts and the scene pickup on one object, so level bombs use the same beacon code.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>The level's "SensorBomb" entities: pickups that can be collected like thrown bombs.</summary>
public static class SensorBombEntities
{
    public static void Register(LdtkImporter importer) =>
        importer.RegisterEntity(LdtkSpawnReference.LdtkEntityIdentifier, BuildPickup);

    private static SceneObject BuildPickup(Transform layer)
    {
        var obj = new SceneObject(LdtkSpawnReference.LdtkEntityIdentifier, layer);
        obj.AddComponent<LdtkSpawnReference>();
        SensorBombSetup.BuildBeaconParts(obj);
        obj.AddComponent<SensorBombScenePickup>();
        return obj;
    }
}
