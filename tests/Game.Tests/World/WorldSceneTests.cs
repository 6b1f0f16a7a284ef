/*
 * Runs the real world file and main palette through the same components the game uses, and checks
 * how they work together. WorldScene builds the camera, palette, chunk manager, imported levels,
 * walls and player inside the host's scene callback, and exposes the pieces the tests need. The
 * tests then place the player's body, step the host and read active levels, materials and colours.
 * Expected positions and counts depend on the shipped content, so editing the world file can
 * change them.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.World;

/// <summary>The shipped world set up as the main scene does: chunks, the player start, walls and palettes.</summary>
[Collection("Engine statics")]
public sealed class WorldSceneTests
{
    [Fact]
    public void TheSceneWakesInTheSpawnLevelWithItsPaletteLoadoutAndStartPoint()
    {
        using var host = new TestHost();
        var scene = new WorldScene(host);

        Assert.Equal("Level_01,Level_02", scene.ActiveLevels());
        Assert.Equal(scene.Palette.Palette!.slots[0].main, scene.Palette.Palette.mainColor);
        Assert.False(scene.Items.LdtkHasSensorBomb);
        // The start point acts during the first step: it moves the player, transform and body
        // alike, and is gone afterwards.
        host.Step();
        Assert.Equal(new Vector3(6.5f, -12.5f, 0f), scene.Player.Transform.Position);
        Assert.Equal(new Vector2(6.5f, -12.5f), scene.Body.Position);
        Assert.False(SceneObject.FindFirst<LdtkPlayerStart>().IsAlive());

        scene.Body.Position = new Vector2(100f, -15f);
        host.StepSeconds(0.3f);
        Assert.Equal("Level_02,Level_03,Level_04", scene.ActiveLevels());
    }

    [Fact]
    public void APlayerStartInALevelSwitchedOnLaterLeavesThePlayerAlone()
    {
        using var host = new TestHost();
        // The added start sits in a level that is off at the beginning, so it first becomes active
        // when the ring moves to Level_03. By then it must neither move the player nor change the
        // items, and it stays alive, unlike the start used at the beginning.
        var scene = new WorldScene(host, extraStartLevel: "Level_03");
        host.Step(3);
        var position = scene.Player.Transform.Position;

        Assert.True(LdtkLevelChunkManager.TryActivateChunkForLevelIdentifier("Level_03"));
        host.Step(3);

        Assert.Equal(position, scene.Player.Transform.Position);
        Assert.False(scene.Items.LdtkHasSensorBomb);
        Assert.True(SceneObject.FindFirst<LdtkPlayerStart>().IsAlive());
    }

    [Fact]
    public void WallLayersBecomeDestructibleObstaclesWithAPictureForEachKind()
    {
        using var host = new TestHost();
        var scene = new WorldScene(host);

        var walls = new List<DestructibleTilemap>();
        // Inactive objects are included because only the spawn level and its neighbours are on,
        // while the walls of all levels are to be checked.
        SceneObject.FindAll(walls, includeInactive: true);
        Assert.Equal(6, walls.Count);
        Assert.All(walls, wall =>
        {
            Assert.Equal(WallFixture.ObstacleLayer, wall.SceneObject.Layer);
            Assert.NotNull(wall.GetComponent<TilemapCollider2D>());
            Assert.Same(scene.Palette.Materials[0].material, wall.GetComponent<TilemapRenderer>()!.SharedMaterial);
        });
        // Single throws if tiles of one kind carry different sprites, so this also proves one
        // picture per kind. The count below then requires three different pictures across the
        // kinds.
        var sprites = walls.SelectMany(wall => wall.Tilemap!.AllTiles).Select(pair => pair.Value)
            .GroupBy(tile => DestructibleTilemap.GetWallKindFromTile(tile))
            .ToDictionary(group => group.Key, group => group.Select(tile => tile.Sprite).Distinct().Single());
        Assert.Equal(3, sprites.Values.Distinct().Count());
    }

    [Fact]
    public void WalkingThroughATransitionBlendsTheSlotsAndTheEndLoadsTheNextOne()
    {
        using var host = new TestHost();
        var scene = new WorldScene(host);
        host.Step();
        var slots = scene.Palette.Palette!.slots;
        var transition = SceneObject.FindFirst<LdtkPaletteTransition>()!;

        // The body is put at the start, middle and end of the transition in turn, with steps
        // between so that the overlap and the blend can catch up. Near the start the colour only
        // has to be close to slot 0, in the middle it must equal neither slot, and past the end it
        // must be exactly slot 1.
        scene.Body.Position = new Vector2(35.5f, -18f);
        host.Step(4);
        Assert.True(transition.IsBlending);
        var atStart = scene.Palette.Palette.mainColor;

        scene.Body.Position = new Vector2(37f, -18f);
        host.Step(2);
        var between = scene.Palette.Palette.mainColor;

        scene.Body.Position = new Vector2(38.5f, -17.5f);
        host.Step(4);

        Assert.Equal(slots[0].main.B, atStart.B, 1);
        Assert.NotEqual(slots[0].main, between);
        Assert.NotEqual(slots[1].main, between);
        Assert.False(transition.IsBlending);
        Assert.Equal(slots[1].main, scene.Palette.Palette.mainColor);
        Assert.Equal(slots[1].bg, Camera.Main!.BackgroundColor);
        // The new colour is on the material the renderer holds, while the material the scene
        // created still has its zero colour. The palette therefore works on a separate material
        // and leaves the source one untouched.
        Assert.Equal(slots[1].sec, SceneObject.FindFirst<TilemapRenderer>()!.SharedMaterial!.GetColor("_SecColor"));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), scene.WallMaterial.GetColor("_SecColor"));
    }

    private sealed class WorldScene
    {
        public WorldScene(TestHost host, string? extraStartLevel = null)
        {
            // The properties are filled inside this callback, so they are null until it has run.
            host.BuildScene(() =>
            {
                new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                var material = WallMaterial = new Material(PaletteShaders.Unlit) { Name = "Walls" };
                Palette = new SceneObject("Palette").AddComponent<PaletteController>();
                Palette.Palette = PaletteAsset.Load("Palettes/MainPalette");
                Palette.Materials.Add(new PaletteMaterialEntry { material = material });
                var manager = new SceneObject("LDtk Levels").AddComponent<LdtkLevelChunkManager>();
                manager.spawnLevelIdentifierOverride = "Level_01";
                var importer = new LdtkImporter();
                // Entity handlers go onto the importer before the file is read, since the import
                // is what creates the level entities.
                LdtkLevelEntities.Register(importer);
                World = importer.ImportFile(ContentPaths.Combine("Levels", "World.ldtk"), manager.Transform)!;
                // Wall setup needs the imported tilemaps, so it follows the import.
                DestructibleWallSetup.SetUp(World, material);
                if (extraStartLevel != null)
                {
                    // Single throws unless exactly one level has this identifier, so a mistyped
                    // name fails here and not later in the test.
                    var level = World.GetComponentsInChildrenList<LdtkLevel>().Single(l => l.Identifier == extraStartLevel);
                    new SceneObject("Hand start", level.Transform).AddComponent<LdtkPlayerStart>();
                }
                var playerObject = new SceneObject("Player") { Tag = "Player" };
                Body = playerObject.AddComponent<Rigidbody2D>();
                // A kinematic body is not pulled by gravity, so it does not fall away from where a
                // test puts it.
                Body.BodyType = RigidbodyType2D.Kinematic;
                playerObject.AddComponent<CircleCollider2D>().Radius = 0.3f;
                Player = playerObject.AddComponent<Player>();
                Items = playerObject.AddComponent<PlayerEnemyRayController>();
            });
        }

        public PaletteController Palette { get; private set; } = null!;

        public SceneObject World { get; private set; } = null!;

        public Material WallMaterial { get; private set; } = null!;

        public Player Player { get; private set; } = null!;

        public Rigidbody2D Body { get; private set; } = null!;

        public PlayerEnemyRayController Items { get; private set; } = null!;

        /// <summary>
        /// Reads each level's own switch, in the order the hierarchy search returns them.
        /// </summary>
        public string ActiveLevels()
        {
            var levels = World.GetComponentsInChildrenList<LdtkLevel>();
            return string.Join(",", levels.Where(level => level.SceneObject.ActiveSelf).Select(level => level.Identifier));
        }
    }
}

internal static class SceneObjectListExtensions
{
    /// <summary>
    /// Returns a new list that includes components on inactive objects, so levels that are switched
    /// off can still be found and filtered by the caller.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject root) where T : class
    {
        var results = new List<T>();
        root.GetComponentsInChildren(results, includeInactive: true);
        return results;
    }
}
