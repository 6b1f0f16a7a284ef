/*
 * Assembles the playable scene in code; GameScenes registers Build as the scene's builder. The
 * LDtk world is imported first, then the player is made, and the HUD, camera rig and overlays are
 * attached to them. One wall material links the palette controller with the destructible walls. A
 * world file that fails to import ends only the world step, and the rest of the scene is still
 * built.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelk48.SampleScene;

/// <summary>
/// Builds the main scene: the camera, the run controller, the palette, the LDtk world under its level-chunk manager
/// (walls, player starts, palette transitions, dialogue triggers, enemies), the player, the camera rig, the dialogue
/// panel and the screen transition.
/// </summary>
public static class MainScene
{
    public const string PalettePath = "Palettes/MainPalette";
    public const string SpawnLevelIdentifier = "Level_01";

    public static void Build()
    {
        new SceneObject("GameFlow").AddComponent<GameFlow>();

        var wallMaterial = new Material(PaletteShaders.Unlit) { Name = "Walls" };
        var palette = new SceneObject("Palette").AddComponent<PaletteController>();
        palette.Palette = PaletteAsset.Load(PalettePath);
        palette.Materials.Add(new PaletteMaterialEntry { material = wallMaterial });

        BuildWorld(wallMaterial, palette);
        var player = BuildPlayer();
        HudSetup.Build(player);
        new SceneObject("BloodSplatterSystem").AddComponent<BloodSplatterSystem>();
        var camera = CameraRigSetup.Build(player.Transform);
        // Set before the run screens are added below, since they are given this size.
        camera.Size = CameraRigSetup.ViewSize;
        camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f);
        palette.CameraBackgroundSync = camera;
        SceneEffectsSetup.AddTo(camera);
        DialoguePanelSetup.AddTo(camera.Transform);
        MobileControlsOverlaySetup.AddTo(RunScreensSetup.AddTo(camera.Transform, camera.Size).SceneObject);
        ScreenReloadTransitionSetup.Build();
        SegmentedBgmPlayerSetup.Build();
    }

    private static void BuildWorld(Material wallMaterial, PaletteController palette)
    {
        var chunks = new SceneObject("LDtk Levels").AddComponent<LdtkLevelChunkManager>();
        var settings = chunks.SceneObject.AddComponent<LdtkExternalLevelSwitcher>();
        settings._spawnLevelIdentifierForChunks = SpawnLevelIdentifier;
        var importer = new LdtkImporter();
        // All entity builders are registered before ImportFile runs, because the import is what
        // calls them.
        LdtkLevelEntities.Register(importer);
        LdtkDialogueTriggerEntities.Register(importer);
        LdtkCheckpointEntities.Register(importer);
        LdtkLightEntities.Register(importer);
        LdtkNoteLabelEntities.Register(importer);
        // Order matters: this gives every enemy identifier a plain body, and the next two calls
        // replace those entries. Run last, it would put the unarmed body back for "Enemy", "Boss"
        // and the crawlers.
        EnemyTemplate.RegisterLdtkEntities(importer);
        EnemyVariantSetup.RegisterLdtkEntities(importer);
        CrawlerTemplates.RegisterLdtkEntities(importer);
        SensorBombEntities.Register(importer);
        var world = importer.ImportFile(ContentPaths.Combine(LdtkLevelChunkManager.WorldFile), chunks.Transform);
        // Without a world there are no walls to set up or scan, so no Pathfinder is created; the
        // notice names the file, and Build carries on with the player.
        if (world == null)
        {
            LevelFileNotice.Show(ContentPaths.Combine(LdtkLevelChunkManager.WorldFile));
            return;
        }
        LdtkLevelChunkOrder.ChainInFileOrder(world.GetComponent<LdtkWorld>()!);
        DestructibleWallSetup.SetUp(world, wallMaterial);
        LdtkLightMaskSetup.AddTo(world, palette);
        // Scanned now, from the walls of every level, so enemies find it active when they first enable.
        new SceneObject("Pathfinder").AddComponent<Pathfinder>().Scan();
    }

    private static SceneObject BuildPlayer()
    {
        var player = PlayerTemplate.Build(null);
        // The sensor bomb, doorbell and remote explosives all attach to this one controller, so
        // the player template must carry it.
        var items = player.GetComponent<PlayerEnemyRayController>()!;
        SensorBombSetup.AddTo(items);
        DoorbellSetup.AddTo(items);
        RemoteExplosivesSetup.AddTo(items);
        PlayerFeedbackSetup.AddTo(player, PlayerFeedbackSetup.BuildBloodDecalTemplates());
        // Relies on the loader that GameEngineSettings.Apply registers when the game's assembly
        // loads.
        var library = Resources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath);
        // A missing library costs only the model: the player is still returned with its controller
        // and items, so HUD and camera can be built on it.
        if (library == null)
        {
            Log.Warning("[MainScene] Character2AnimationLibrary is missing; the player has no model.");
        }
        else
        {
            library.BuildRig(player.Transform);
        }
        return player;
    }
}
