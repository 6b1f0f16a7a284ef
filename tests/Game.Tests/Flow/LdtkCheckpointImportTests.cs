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
            LdtkCheckpointEntities.Register(importer);
            world = importer.ImportFile(Path.Combine(TestPaths.Content, "Levels", "World.ldtk"))!;
        });
        var checkpoints = new List<LdtkCheckpoint>();
        world.GetComponentsInChildren(checkpoints, includeInactive: true);

        Assert.Equal(15, checkpoints.Count);
        Assert.All(checkpoints, c => Assert.Equal(c.GetComponent<LdtkEntity>()!.Iid, c.RuntimeCheckpointId));
        Assert.Equal(15, checkpoints.Select(c => c.RuntimeCheckpointId).Distinct().Count());

        // Following "Next" from the one checkpoint nobody names visits all fifteen, ending at the last with none.
        var byId = checkpoints.ToDictionary(c => c.RuntimeCheckpointId);
        var first = checkpoints.Single(c => checkpoints.All(o => o.RuntimeNextCheckpointId != c.RuntimeCheckpointId));
        var chain = new List<LdtkCheckpoint> { first };
        while (chain[^1].RuntimeNextCheckpointId is { Length: > 0 } next)
        {
            chain.Add(byId[next]);
        }
        Assert.Equal(15, chain.Count);
        Assert.Equal((false, false), (chain[0].checkpointLoadoutHasGun, chain[0].checkpointLoadoutHasSensorBomb));
        Assert.Equal((true, false), (chain[3].checkpointLoadoutHasGun, chain[3].checkpointLoadoutHasSensorBomb));
        Assert.Equal((true, true), (chain[^1].checkpointLoadoutHasGun, chain[^1].checkpointLoadoutHasSensorBomb));

        var box = first.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(first.TriggerBoxOffset, box.Offset);
    }
}
