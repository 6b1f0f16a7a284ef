/*
 * Imports LDtk projects into a scene and checks the resulting positions, tiles, neighbours,
 * fields, warnings and hook order. Small cases parse the one-level project that Fixture builds in
 * memory, with entities written by Entity, while others import World.ldtk or the sample files.
 * Most imports run inside TestHost.BuildScene, and Log.Capture has to be open before the import
 * whose warnings are counted. Probe records calls in a static list, so the tests that use it clear
 * it before importing.
 */
using System.Numerics;
using System.Text;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Tests.Ldtk;

[Collection("Engine statics")]
public sealed class LdtkImporterTests
{
    private static readonly string WorldPath = Path.Combine(TestPaths.Content, "Levels", "World.ldtk");

    /// <summary>Records the order in which hooks and wakes reach it.</summary>
    private sealed class Probe : Behaviour, ILdtkImportFields, ILdtkImportEntity, ILdtkImportLevel
    {
        /// <summary>
        /// Static because the template callback creates the Probe and the tests keep no reference
        /// to it. Entries outlive a test, so each user has to clear the list first.
        /// </summary>
        public static readonly List<string> Calls = [];

        public void OnLdtkImportFields(LdtkFields fields) => Calls.Add("fields");

        public void OnLdtkImportEntity(LdtkEntity entity) => Calls.Add("entity:" + entity.Identifier);

        public void OnLdtkImportLevel(LdtkLevel level) => Calls.Add("level:" + level.Identifier);

        protected internal override void Awake() => Calls.Add("awake");
    }

    // A 64x48 level at (32, 16) px with an entities layer offset by 16 px and an IntGrid layer.
    private static LdtkProject Fixture(string entities, string extraLayer = "") => LdtkLoader.Parse(Encoding.UTF8.GetBytes($$"""
        {
          "iid": "p", "jsonVersion": "1.5.3", "worldLayout": "Free", "defaultGridSize": 16, "externalLevels": false,
          "defs": { "layers": [ { "identifier": "Walls", "type": "IntGrid", "uid": 2, "gridSize": 16,
            "intGridValues": [ { "value": 1, "identifier": "Walls_1", "color": "#FF0000" }, { "value": 2, "identifier": null, "color": "#00FF00" } ] } ],
            "entities": [], "enums": [], "externalEnums": [], "tilesets": [], "levelFields": [] },
          "levels": [ { "identifier": "Fixture", "iid": "lvl", "uid": 0, "worldX": 32, "worldY": 16, "pxWid": 64, "pxHei": 48,
            "__neighbours": [], "fieldInstances": [], "layerInstances": [
              { "__identifier": "Entities", "__type": "Entities", "__cWid": 4, "__cHei": 3, "__gridSize": 16,
                "__pxTotalOffsetX": 16, "__pxTotalOffsetY": 16, "iid": "ents", "layerDefUid": 1, "entityInstances": [ {{entities}} ] },
              {{extraLayer}}
              { "__identifier": "Walls", "__type": "IntGrid", "__cWid": 4, "__cHei": 3, "__gridSize": 16, "iid": "walls",
                "layerDefUid": 2, "intGridCsv": [1,0,0,0, 0,0,2,0, 0,0,0,1] } ] } ]
        }
        """), "Fixture.ldtk")!;

    /// <summary>
    /// The x and y are the pivot point in layer pixels, not the top-left corner, so a caller that
    /// changes the pivot has to move them too. The fields text is raw JSON placed inside the
    /// fieldInstances array.
    /// </summary>
    private static string Entity(string identifier, string iid, float pivotX, float pivotY, int x, int y, int w, int h,
        string fields = "") => $$"""
        { "__identifier": "{{identifier}}", "__pivot": [{{pivotX}}, {{pivotY}}], "iid": "{{iid}}", "width": {{w}},
          "height": {{h}}, "px": [{{x}}, {{y}}], "fieldInstances": [{{fields}}] }
        """;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void EntitiesSitAtTheirPivotAndAUnitBoxCoversTheirArea(float pivotX, float pivotY)
    {
        using var host = new TestHost();
        // A 32x16 px area whose top-left is at layer pixel (16, 0): the pivot point moves with the pivot.
        var px = (int)(16 + pivotX * 32);
        // Pivot (0.5, 0.5) gives pixel (32, 8) and pivot (1, 1) gives (48, 16). Both describe the
        // same area, which is why one expected top-left serves every case.
        var py = (int)(0 + pivotY * 16);
        var project = Fixture(Entity("Area", "a", pivotX, pivotY, px, py, 32, 16));
        SceneObject world = null!;
        host.BuildScene(() => world = new LdtkImporter().Import(project));

        var entity = world.GetComponentInChildren<LdtkEntity>()!;
        // Level top-left (2, -1), layer offset (1, -1), area top-left 1 unit further right: (4, -2), size 2 x 1.
        var expectedTopLeft = new Vector2(4f, -2f);
        Assert.Equal(new Vector2(pivotX, pivotY), entity.Pivot);
        Assert.Equal(new Vector2(2f, 1f), entity.Size);
        Assert.Equal(new Vector2Int(32, 16), entity.PixelSize);
        var position = entity.Transform.Position;
        // The pivot's Y runs downwards while world Y runs upwards, hence the minus sign. Pivot
        // (0.5, 0.5) puts the entity at (4 + 1, -2 - 0.5) = (5, -2.5).
        Assert.Equal(expectedTopLeft + new Vector2(pivotX * 2f, -pivotY * 1f), new Vector2(position.X, position.Y));
        // This local point is the centre of a unit box measured from the pivot, and it only lands
        // right if the transform scales by the entity's size. For pivot (1, 1) the local (-0.5,
        // 0.5) becomes (-1, 0.5), and from (6, -3) that reaches (5, -2.5).
        var boxCentre = entity.Transform.TransformPoint(new Vector3(0.5f - pivotX, pivotY - 0.5f, 0f));
        Assert.Equal(expectedTopLeft + new Vector2(1f, -0.5f), new Vector2(boxCentre.X, boxCentre.Y));
    }

    [Fact]
    public void IntGridCellsBecomeTilesNamedByTheirValueWithYFlipped()
    {
        using var host = new TestHost();
        SceneObject world = null!;
        host.BuildScene(() => world = new LdtkImporter().Import(Fixture("")));

        var tilemap = world.GetComponentInChildren<Tilemap>()!;
        // The fixture's grid has twelve cells and three that are not zero; a zero cell makes no
        // tile.
        Assert.Equal(3, tilemap.TileCount);
        // Row r of the grid becomes tile y = -r - 1, so the top row is at -1 and the tiles hang
        // below the level's top edge.
        Assert.Equal("Walls_1", tilemap.GetTile(new Vector3Int(0, -1))!.Name);
        // Value 2 has a null identifier in the fixture, so the number itself becomes the tile's
        // name.
        Assert.Equal("2", tilemap.GetTile(new Vector3Int(2, -2))!.Name);
        Assert.Equal(Color.Red, tilemap.GetTile(new Vector3Int(3, -3))!.Color);
        // Level top-left is (2, -1): LDtk cell (3, 2) is centred at (5.5, -3.5).
        Assert.Equal(new Vector3(5.5f, -3.5f, 0f), tilemap.GetCellCenterWorld(new Vector3Int(3, -3)));
    }

    [Fact]
    public void ImportHooksRunBeforeAwakeEvenOnAnInactiveLevel()
    {
        using var host = new TestHost();
        Probe.Calls.Clear();
        var importer = new LdtkImporter();
        // The template only creates the object under the given parent. The hooks can reach the
        // Probe only after this callback has returned it.
        importer.RegisterEntity("Probe", parent =>
        {
            var obj = new SceneObject("Probe", parent);
            obj.AddComponent<Probe>();
            return obj;
        });
        var project = Fixture(Entity("Probe", "probe", 0.5f, 0.5f, 8, 8, 16, 16));
        SceneObject holder = null!;
        host.BuildScene(() =>
        {
            holder = new SceneObject("Holder");
            // The holder is inactive before the import starts, so everything lands under an
            // inactive parent. The hooks must run all the same, while Awake has to wait for the
            // activation below.
            holder.SetActive(false);
            importer.Import(project, holder.Transform);
        });

        Assert.Equal(["fields", "entity:Probe", "level:Fixture"], Probe.Calls);
        holder.SetActive(true);
        Assert.Equal(["fields", "entity:Probe", "level:Fixture", "awake"], Probe.Calls);
    }

    [Fact]
    public void ImportOutsideASceneBuilderStillRunsHooksBeforeAwake()
    {
        using var host = new TestHost();
        // An empty build finishes first, so the Import below runs with no builder callback around
        // it. If objects woke as soon as a component was added, "awake" would come first in the
        // list.
        host.BuildScene(() => { });
        Probe.Calls.Clear();
        var importer = new LdtkImporter();
        importer.RegisterEntity("Probe", parent =>
        {
            var obj = new SceneObject("Probe", parent);
            obj.AddComponent<Probe>();
            return obj;
        });

        importer.Import(Fixture(Entity("Probe", "probe", 0.5f, 0.5f, 8, 8, 16, 16)));

        Assert.Equal(["fields", "entity:Probe", "level:Fixture", "awake"], Probe.Calls);
    }

    [Fact]
    public void LevelsKnowTheirBorderAndTheirNeighboursWithDirection()
    {
        using var host = new TestHost();
        SceneObject world = null!;
        host.BuildScene(() => world = new LdtkImporter().ImportFile(WorldPath)!);

        var ldtkWorld = world.GetComponent<LdtkWorld>()!;
        Assert.Equal(6, ldtkWorld.Levels.Count);
        Assert.True(ldtkWorld.TryGetLevel("Level_02", out var level2));
        // The rectangle starts at its lower edge: y runs from -28 up to 0 and x from 40 to 88.
        Assert.Equal(new Rect(40f, -28f, 48f, 28f), level2.BorderRect);
        // The second vector is half the size, so a 48 x 28 level centred at (64, -14) has (24, 14)
        // here.
        Assert.Equal(new Bounds(new Vector3(64f, -14f, 0f), new Vector3(24f, 14f, 0f)), level2.BorderBounds);
        Assert.Equal(16f, level2.PixelsPerUnit);
        var neighbours = level2.Neighbours.Select(n => (n.Direction, n.Target!.GetComponent<LdtkLevel>()!.Identifier));
        // The assertion covers order as well as direction, and each Target must already point to
        // the neighbour's scene object.
        Assert.Equal([(LdtkNeighbourDirection.West, "Level_01"), (LdtkNeighbourDirection.East, "Level_03")], neighbours);
        Assert.Same(level2.SceneObject, ldtkWorld.Levels[1].SceneObject);
        Assert.Equal(level2.Iid, level2.GetComponent<LdtkIid>()!.Iid);
    }

    [Fact]
    public void TheWorldImportsWithFieldsInWorldUnitsAndOneWarningPerUnknownIdentifier()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        SceneObject world = null!;
        host.BuildScene(() => world = new LdtkImporter().ImportFile(WorldPath)!);

        var entities = new List<LdtkEntity>();
        world.GetComponentsInChildren(entities, includeInactive: true);
        Assert.Equal(71, entities.Count);
        // No template is registered, so every distinct identifier must warn once, however many
        // entities share it.
        Assert.Equal(entities.Select(e => e.Identifier).Distinct().Count(),
            capture.Count(LogLevel.Warning, "No template for entity"));
        // Equal counts show that the import gave no LDtk warning other than the missing templates.
        Assert.Equal(capture.Count(LogLevel.Warning, "[Ldtk"), capture.Count(LogLevel.Warning, "No template for entity"));

        var transition = entities.Single(e => e.Identifier == "PaletteTransition" && e.Level!.Identifier == "Level_01");
        Assert.True(transition.Fields.TryGetWorldPoint("End", out var end));
        Assert.Equal(new Vector2(38.5f, -17.5f), end);
        var guard = entities.Single(e => e.Identifier == "Enemy" && e.Level!.Identifier == "Level_02");
        Assert.Equal(new Vector3(72.5f, -12.5f, 0f), guard.Transform.Position);
        Assert.True(guard.Fields.TryGetWorldPointArray("Patrol", out var patrol));
        // The first patrol point equals the guard's own position, which shows that point fields
        // and transforms use the same world space.
        Assert.Equal([new Vector2(72.5f, -12.5f), new Vector2(79.5f, -12.5f)], patrol);

        // Single throws unless exactly one entity passes, so the filter combines a readable
        // Has_Gun that is false, the level and the 32 px height.
        var start = entities.Single(e => e.Identifier == "Checkpoint" && e.Fields.TryGetBool("Has_Gun", out var gun) && !gun
            && e.Level!.Identifier == "Level_01" && e.PixelSize.Y == 32);
        // The reference holds only ids, so the target object has to be looked up through the world
        // by its entity iid.
        Assert.True(start.Fields.TryGetEntityRef("Next", out var next));
        Assert.True(world.GetComponent<LdtkWorld>()!.TryGetByIid(next.EntityIid, out var target));
        Assert.Equal("Checkpoint", target.GetComponent<LdtkEntity>()!.Identifier);

        var walls = world.GetComponentInChildren<LdtkLevel>()!.Transform.Find("Walls")!.GetComponent<Tilemap>()!;
        // Tile (23, -14) is LDtk cell (23, 13), by the same flip as in the fixture test.
        Assert.Equal("Walls_2", walls.GetTile(new Vector3Int(23, -14))!.Name);
        Assert.Null(walls.GetTile(new Vector3Int(28, -14)));
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the loader tests' list is passed on here.
    /// </summary>
    public static TheoryData<string> Samples() => LdtkLoaderTests.Samples();

    [Theory]
    [MemberData(nameof(Samples))]
    public void EverySampleImportsAndOnlyMissingPicturesAndTemplatesWarn(string fileName)
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        SceneObject? world = null;
        host.BuildScene(() => world = new LdtkImporter().ImportFile(TestPaths.LdtkSamples[fileName]));

        Assert.NotNull(world);
        var levels = new List<LdtkLevel>();
        world.GetComponentsInChildren(levels, includeInactive: true);
        Assert.Equal(world.GetComponent<LdtkWorld>()!.Project.AllLevels.Count(), levels.Count);
        // Other log entries are ignored, but an LDtk entry must be a warning about a template or
        // an image. An LDtk error fails the test.
        Assert.All(capture.Entries.Where(e => e.Message.StartsWith("[Ldtk", StringComparison.Ordinal)), e =>
        {
            Assert.Equal(LogLevel.Warning, e.Level);
            Assert.True(e.Message.Contains("No template for entity") || e.Message.Contains("image"), e.Message);
        });
        // Nothing is asserted after this frame; it fails the test only if running the imported
        // scene throws.
        host.Step();
    }

    [Fact]
    public void AnUnknownLayerTypeWarnsAndTheOtherLayersLoad()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        // The trailing comma is needed because Fixture inserts this text straight before its
        // "Walls" layer.
        var project = Fixture("", """{ "__identifier": "Odd", "__type": "Hologram", "iid": "odd", "layerDefUid": 9 },""");
        SceneObject world = null!;
        host.BuildScene(() => world = new LdtkImporter().Import(project));

        Assert.Equal(1, capture.Count(LogLevel.Warning, "Unknown layer type 'Hologram'"));
        Assert.True(capture.Contains("level 'Fixture', layer 'Odd'"));
        // The "Walls" layer comes after the unknown one, so finding its tilemap shows that the
        // import carried on.
        Assert.NotNull(world.GetComponentInChildren<Tilemap>());
    }
}
