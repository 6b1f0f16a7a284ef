using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;

/// <summary>The LDtk "Light" entity: a level lamp, a round light or, with its "Point" field set, a spot light aimed there.</summary>
public static class LdtkLightEntities
{
    /// <summary>Registers the entity factory; the importer then adds the LDtk components and runs the import hooks.</summary>
    public static void Register(LdtkImporter importer) => importer.RegisterEntity(LdtkLightDirectionImporter.LightEntityId, BuildLight);

    private static SceneObject BuildLight(Transform layer)
    {
        var obj = new SceneObject(LdtkLightDirectionImporter.LightEntityId, layer);
        var light = obj.AddComponent<Light2D>();
        light.LightType = Light2DType.Point;
        light.Color = Color.White;
        obj.AddComponent<LdtkLightDirectionImporter>();
        obj.AddComponent<LdtkLightCircleMaskSource>();
        return obj;
    }
}
