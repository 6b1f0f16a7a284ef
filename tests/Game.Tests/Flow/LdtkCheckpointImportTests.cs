/*
 * Checks how checkpoints come out of an LDtk world and what they report at run time. The first
 * test imports the game's real world file and follows the links between its checkpoints. The
 * others build a single checkpoint by hand to pin its centre, its next id and what the import hook
 * overwrites. Fields builds entity fields from a compact text form, so each case can state them
 * inline. Every test creates its own host, because scene objects are built inside it.
 */
using System.Numerics;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class LdtkCheckpointImportTests
{
    [Fact]
    public void TheWorldsCheckpointsImportAsOneChainWithTheirLoadoutsAndBoxes()
    {
        using var host = new TestHost();
        SceneObject world = null!;
        host.BuildScene(() =>
        {
            var importer = new LdtkImporter();
            // Registered before the import, so the importer knows the checkpoint entities when it
            // reads the file.
            LdtkCheckpointEntities.Register(importer);
            world = importer.ImportFile(Path.Combine(TestPaths.Content, "Levels", "World.ldtk"))!;
        });
        var checkpoints = new List<LdtkCheckpoint>();
        world.GetComponentsInChildren(checkpoints, includeInactive: true);

        Assert.Equal(15, checkpoints.Count);
        // The run-time id of an imported checkpoint is the iid of its LDtk entity, which is what
        // the links between checkpoints refer to.
        Assert.All(checkpoints, c => Assert.Equal(c.GetComponent<LdtkEntity>()!.Iid, c.RuntimeCheckpointId));
        Assert.Equal(15, checkpoints.Select(c => c.RuntimeCheckpointId).Distinct().Count());

        // Following "Next" from the one checkpoint nobody names visits all fifteen, ending at the last with none.
        var byId = checkpoints.ToDictionary(c => c.RuntimeCheckpointId);
        // The start of the chain is the checkpoint that no other names as its next. Single also
        // fails the test if there are two such starts or none.
        var first = checkpoints.Single(c => checkpoints.All(o => o.RuntimeNextCheckpointId != c.RuntimeCheckpointId));
        var chain = new List<LdtkCheckpoint> { first };
        // An empty or null next id ends the walk. An id that belongs to no checkpoint throws at
        // the dictionary lookup.
        while (chain[^1].RuntimeNextCheckpointId is { Length: > 0 } next)
        {
            chain.Add(byId[next]);
        }
        Assert.Equal(15, chain.Count);
        // The loadout grows along the chain: nothing at the first checkpoint, the gun by the
        // fourth, gun and sensor bomb at the last.
        Assert.Equal((false, false), (chain[0].checkpointLoadoutHasGun, chain[0].checkpointLoadoutHasSensorBomb));
        Assert.Equal((true, false), (chain[3].checkpointLoadoutHasGun, chain[3].checkpointLoadoutHasSensorBomb));
        Assert.Equal((true, true), (chain[^1].checkpointLoadoutHasGun, chain[^1].checkpointLoadoutHasSensorBomb));

        var box = first.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        // The pivot is the top-left corner, so the middle lies half a unit to the right and half a
        // unit down.
        Assert.Equal(new Vector2(0.5f, -0.5f), box.Offset);
    }

    // The box covers the entity's area from its top-left pivot, so its middle moves with the object's scale.
    [Theory]
    [InlineData(true, 1f, 4.5f, 1.5f)]
    [InlineData(true, 2f, 5f, 1f)]
    [InlineData(false, 1f, 4f, 2f)]
    [InlineData(false, 2f, 4f, 2f)]
    public void TheCentreIsTheMiddleOfTheBoxElseTheObjectsPosition(bool hasBox, float scale, float x, float y)
    {
        using var host = new TestHost();
        LdtkCheckpoint checkpoint = null!;
        host.BuildScene(() =>
        {
            var obj = new SceneObject("Checkpoint");
            obj.Transform.Position = new Vector3(4f, 2f, 3f);
            obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
            if (hasBox)
            {
                obj.AddComponent<BoxCollider2D>();
            }
            checkpoint = obj.AddComponent<LdtkCheckpoint>();
        });

        // With the box the centre is the position plus the scaled offset: at scale 2, (4, 2) plus
        // 2 times (0.5, -0.5) gives (5, 1). Without it the scale has no effect. The depth stays 3
        // in both cases.
        Assert.Equal(new Vector3(x, y, 3f), checkpoint.RuntimeCheckpointCenter);
    }

    // null: the object has no imported entity; otherwise the entity's fields as "identifier:type:json".
    [Theory]
    [InlineData("a", "Next:EntityRef:" + RefToB, "a")]
    [InlineData("", "Next:EntityRef:" + RefToB, "b")]
    [InlineData("", "Next:EntityRef:null", "")]
    [InlineData("", "Has_Gun:Bool:true", "")]
    [InlineData("", null, "")]
    public void TheNextIdIsTheImportedOneElseTheEntitysNextFieldElseNone(string imported, string? field, string expected)
    {
        using var host = new TestHost();
        LdtkCheckpoint checkpoint = null!;
        host.BuildScene(() =>
        {
            var obj = new SceneObject("Checkpoint");
            if (field != null)
            {
                obj.AddComponent<LdtkEntity>().Fields = Fields(field);
            }
            checkpoint = obj.AddComponent<LdtkCheckpoint>();
            checkpoint.nextCheckpointLdtkEntityIid = imported;
        });

        // An imported id wins even when the entity links to b. A null reference, an entity without
        // a Next field and a missing entity all give an empty string, not null.
        Assert.Equal(expected, checkpoint.RuntimeNextCheckpointId);
    }

    /// <summary>
    /// An empty entity iid leaves the checkpoint's cp-1 in place, while a non-empty one replaces
    /// it. A flag whose field is missing or null stays as it was.
    /// </summary>
    [Theory]
    [InlineData("cp-2", "Has_Gun:Bool:true|Has_Sensor_Bomb:Bool:false", "cp-2", true, false)]
    [InlineData("", "Has_Gun:Bool:true", "cp-1", true, false)]
    [InlineData("", "Has_Sensor_Bomb:Bool:null", "cp-1", false, false)]
    [InlineData("cp-2", "", "cp-2", false, false)]
    public void TheImportKeepsTheIidAndTheLoadoutFlagsWhereTheEntityHasNone(
        string iid, string fields, string expectedIid, bool expectedGun, bool expectedBomb)
    {
        using var host = new TestHost();
        LdtkCheckpoint checkpoint = null!;
        host.BuildScene(() =>
        {
            checkpoint = new SceneObject("Checkpoint").AddComponent<LdtkCheckpoint>();
            checkpoint.ldtkEntityIid = "cp-1";
            // A stale link, there to show that importing an entity without a Next field clears it.
            checkpoint.nextCheckpointLdtkEntityIid = "old";
            // Both flags start false, so a true one afterwards can only come from the entity's
            // fields.
            checkpoint.checkpointLoadoutHasGun = false;
            checkpoint.checkpointLoadoutHasSensorBomb = false;
            var entity = checkpoint.SceneObject.AddComponent<LdtkEntity>();
            entity.Iid = iid;
            entity.Fields = Fields(fields);
            // The import hook is called directly, so the case needs no level file.
            checkpoint.OnLdtkImportEntity(entity);
        });

        Assert.Equal(expectedIid, checkpoint.ldtkEntityIid);
        Assert.Equal((expectedGun, expectedBomb), (checkpoint.checkpointLoadoutHasGun, checkpoint.checkpointLoadoutHasSensorBomb));
        Assert.Equal("", checkpoint.nextCheckpointLdtkEntityIid);
    }

    /// <summary>
    /// The JSON value of an entity reference whose target has the iid b. The cases above append it
    /// to a field's name and type.
    /// </summary>
    private const string RefToB = "{\"entityIid\":\"b\",\"layerIid\":\"la\",\"levelIid\":\"le\",\"worldIid\":\"w\"}";

    /// <summary>
    /// Turns "Has_Gun:Bool:true|Has_Sensor_Bomb:Bool:false" into two fields. An empty string gives
    /// no fields, since empty entries are dropped.
    /// </summary>
    private static LdtkFields Fields(string fields) =>
        new([.. fields.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(field =>
        {
            // The limit of three keeps the JSON whole in the last part, although a reference such
            // as RefToB contains colons itself.
            var parts = field.Split(':', 3);
            // The element is cloned so that it does not depend on the lifetime of the document it
            // was parsed from.
            return new LdtkFieldInstance
            {
                Identifier = parts[0],
                Type = parts[1],
                Value = JsonDocument.Parse(parts[2]).RootElement.Clone(),
            };
        })], "test checkpoint", LdtkPointSpace.LevelLocal);
}
