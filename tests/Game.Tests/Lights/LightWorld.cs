/*
 * Builds the world from World.ldtk inside a TestHost, wiring palette, importer, walls and light
 * masks together, and then answers queries about the levels, entities and components found below
 * the world's root.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Lights;

/// <summary>The shipped world built as the main scene builds it: palette, walls, enemies, lamps, notes and the light masks.</summary>
internal sealed class LightWorld
{
    public LightWorld(TestHost host)
    {
        // Entity types are registered before the import that has to create them. The same wall
        // material instance goes to the palette entry and the wall setup, since the controller
        // recognises renderers by the material they carry. The properties stay null until this
        // callback has run.
        host.BuildScene(() =>
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var wallMaterial = new Material(PaletteShaders.Unlit) { Name = "Walls" };
            Palette = new SceneObject("Palette").AddComponent<PaletteController>();
            Palette.Palette = PaletteAsset.Load("Palettes/MainPalette");
            Palette.Materials.Add(new PaletteMaterialEntry { material = wallMaterial });
            var importer = new LdtkImporter();
            EnemyTemplate.RegisterLdtkEntities(importer);
            LdtkLightEntities.Register(importer);
            LdtkNoteLabelEntities.Register(importer);
            World = importer.ImportFile(ContentPaths.Combine("Levels", "World.ldtk"))!;
            DestructibleWallSetup.SetUp(World, wallMaterial);
            Pusher = LdtkLightMaskSetup.AddTo(World, Palette);
        });
    }

    public PaletteController Palette { get; private set; } = null!;

    public SceneObject World { get; private set; } = null!;

    public LdtkLightCircleMaskGlobalPusher Pusher { get; private set; } = null!;

    /// <summary>
    /// Inactive objects are included, so switched-off parts of the world are still found.
    /// </summary>
    public List<T> All<T>() where T : class
    {
        var results = new List<T>();
        World.GetComponentsInChildren(results, includeInactive: true);
        return results;
    }

    /// <summary>
    /// Throws unless exactly one level has this identifier, whereas Entities returns an empty list
    /// when nothing matches.
    /// </summary>
    public LdtkLevel Level(string identifier) => All<LdtkLevel>().Single(level => level.Identifier == identifier);

    public List<LdtkEntity> Entities(string identifier) => All<LdtkEntity>().Where(entity => entity.Identifier == identifier).ToList();
}
