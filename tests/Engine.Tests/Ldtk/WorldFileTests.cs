/*
 * Checks the LDtk world file in the content folder from two sides. Validate runs raw JSON text
 * through the LDtk schema, which catches a malformed file, while the other tests load the file
 * with LdtkLoader and compare the resulting project with the expected design: level order, entity
 * counts, the checkpoint chain and the wall grid. The schema is built once and shared, but each
 * test reads its file afresh, so the tests need no order. A deliberate change to the world has to
 * be matched by the numbers written here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Zelka.Engine.Ldtk;

namespace Zelka.Engine.Tests.Ldtk;

public sealed class WorldFileTests
{
    private static readonly string WorldPath = Path.Combine(TestPaths.Content, "Levels", "World.ldtk");

    /// <summary>
    /// Built on the first Validate call and then reused, so tests that only load the project don't
    /// pay for parsing the schema.
    /// </summary>
    private static readonly Lazy<JsonSchema> Schema = new(LoadSchema);

    // The schema names draft 07 by an https address; the validator knows the dialect by its http one.
    private static JsonSchema LoadSchema()
    {
        var options = new BuildOptions { DialectRegistry = new DialectRegistry() };
        // The dialect goes into a registry made for these options, and the same options must reach
        // FromFile, or the schema's https address stays unresolved.
        options.DialectRegistry.Register(Dialect.Draft07.With([], new Uri("https://json-schema.org/draft-07/schema")));
        return JsonSchema.FromFile(TestPaths.LdtkSchema, options);
    }

    private static EvaluationResults Validate(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The list format puts the results of all nested checks in one flat Details list. Errors
        // depends on that, as it looks only one level down.
        return Schema.Value.Evaluate(document.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
    }

    /// <summary>
    /// Runs even when validation passes, because it is evaluated as the assert's message argument,
    /// so it has to cope with missing Details. Twenty entries at most keep a badly broken file's
    /// message readable.
    /// </summary>
    private static string Errors(EvaluationResults results) => string.Join("\n",
        (results.Details ?? []).Where(d => d.Errors != null)
        .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Key} {e.Value}")).Take(20));

    [Fact]
    public void TheWorldValidatesAgainstTheLdtkSchema()
    {
        var results = Validate(File.ReadAllText(WorldPath));

        Assert.True(results.IsValid, Errors(results));
    }

    [Fact]
    public void TheSchemaCheckRejectsAWorldMissingARequiredKey()
    {
        // Guards against a schema check that accepts anything. The world passes in the test above,
        // so dropping this one key from the first level is what must turn the result to invalid.
        var world = JsonNode.Parse(File.ReadAllText(WorldPath))!.AsObject();
        world["levels"]![0]!.AsObject().Remove("__neighbours");

        Assert.False(Validate(world.ToJsonString()).IsValid);
    }

    [Fact]
    public void TheWorldHoldsTheSixLevelsInOneTouchingRow()
    {
        var project = LdtkLoader.Load(WorldPath);

        Assert.NotNull(project);
        Assert.Equal("1.5.3", project.JsonVersion);
        Assert.False(project.ExternalLevels);
        Assert.Equal(["Level_01", "Level_02", "Level_03", "Level_04", "Level_05", "Level_06"],
            project.Levels.Select(l => l.Identifier));
        // Levels are taken in list order, which must also be west to east. Each one starts where
        // its predecessor ends, so a level at 0 that is 640 wide would put the next at 640.
        for (var i = 0; i < project.Levels.Count; i++)
        {
            var level = project.Levels[i];
            Assert.Equal(0, level.WorldY);
            var expected = new List<(string, LdtkNeighbourDirection)>();
            if (i > 0)
            {
                Assert.Equal(project.Levels[i - 1].WorldX + project.Levels[i - 1].PxWid, level.WorldX);
                expected.Add((project.Levels[i - 1].Iid, LdtkNeighbourDirection.West));
            }
            if (i < project.Levels.Count - 1)
            {
                expected.Add((project.Levels[i + 1].Iid, LdtkNeighbourDirection.East));
            }
            // Compared in order, so a middle level must list its west neighbour before its east
            // one. The first level has only an east neighbour and the last only a west one.
            Assert.Equal(expected, level.Neighbours.Select(n => (n.LevelIid, n.Direction)));
        }
    }

    [Fact]
    public void TheWorldCarriesEveryEntityTheDesignPlaces()
    {
        var project = LdtkLoader.Load(WorldPath)!;
        var entities = project.Levels.SelectMany(l => l.LayerInstances!).SelectMany(l => l.EntityInstances).ToList();
        var count = entities.GroupBy(e => e.Identifier).ToDictionary(g => g.Key, g => g.Count());
        string[] enemyKinds =
        [
            "Enemy", "FlashlightEnemy", "HealthEnemy", "DodgeRollEnemy", "ShieldEnemy", "Crawler", "TutorialCrawler",
            "ShadowCrawler", "Boss",
        ];

        Assert.Equal(1, count["PlayerStart"]);
        Assert.Equal(15, count["Checkpoint"]);
        Assert.Equal(14, count["DialogueTrigger"]);
        Assert.Equal(1, count["CrawlerFlagTrigger"]);
        Assert.Equal(5, count["PaletteTransition"]);
        Assert.Equal(3, count["SensorBomb"]);
        Assert.Equal(13, count["Light"]);
        Assert.Equal(2, count["Note"]);
        // A missing kind counts as 0 here, so the sum alone could hide one. The next assert
        // therefore asks for at least one of each of the nine kinds, which leaves eight repeats
        // among the 17.
        Assert.Equal(17, enemyKinds.Sum(k => count.GetValueOrDefault(k)));
        Assert.All(enemyKinds, k => Assert.True(count.ContainsKey(k), k));
        // Iids must be unique across the whole world, not just within a level, since the
        // checkpoint test uses them as dictionary keys.
        Assert.Equal(entities.Count, entities.Select(e => e.Iid).Distinct().Count());
    }

    [Fact]
    public void CheckpointsChainThroughNextFromTheStartToTheGate()
    {
        var project = LdtkLoader.Load(WorldPath)!;
        var checkpoints = project.Levels
            .SelectMany(level => level.LayerInstances!.SelectMany(l => l.EntityInstances)
                .Where(e => e.Identifier == "Checkpoint")
                .Select(e => (Level: level, Entity: e, Fields: new LdtkFields(e.FieldInstances, e.Iid, LdtkPointSpace.LevelLocal))))
            .ToDictionary(c => c.Entity.Iid);
        var referenced = checkpoints.Values
            .Select(c => c.Fields.TryGetEntityRef("Next", out var next) ? next.EntityIid : null)
            .Where(i => i != null).ToHashSet();
        // The chain starts at the checkpoint that no other one names as Next. Single also fails
        // the test if there are two such starts, meaning a broken chain, or none, meaning a closed
        // loop.
        var first = checkpoints.Values.Single(c => !referenced.Contains(c.Entity.Iid));

        var visited = new List<string>();
        for (var current = first; ; )
        {
            visited.Add(current.Level.Identifier);
            if (!current.Fields.TryGetEntityRef("Next", out var next))
            {
                // The walk may end only on a Next that is really null, not on one that could not
                // be read as a reference.
                Assert.True(current.Fields.IsNull("Next"));
                break;
            }
            // A reference stores both the entity and its level, and the two must agree. A Next
            // that points at no checkpoint fails in the lookup.
            Assert.Equal(checkpoints[next.EntityIid].Level.Iid, next.LevelIid);
            current = checkpoints[next.EntityIid];
        }

        // A walk that ends cannot have passed a checkpoint twice, so 15 visits mean that the chain
        // takes in all 15 checkpoints.
        Assert.Equal(15, visited.Count);
        Assert.Equal("Level_01", visited[0]);
        Assert.Equal("Level_06", visited[^1]);
        Assert.True(first.Fields.TryGetBool("Has_Gun", out var gun) && !gun);
    }

    [Fact]
    public void WallsAreAnIntGridWithTheFourNamedValues()
    {
        var project = LdtkLoader.Load(WorldPath)!;
        var walls = project.Defs.Layers.Single(l => l.Identifier == "Walls");

        Assert.Equal("IntGrid", walls.Type);
        Assert.Equal(["Walls_1", "Platforms_1", "Walls_2", "Walls_3"], walls.IntGridValues.Select(v => v.Identifier));
        foreach (var level in project.Levels)
        {
            var layer = level.LayerInstances!.Single(l => l.Identifier == "Walls");
            var used = layer.IntGridCsv.Distinct().ToHashSet();
            Assert.Contains(1, used);
            // The CSV holds one value per cell, so its length must be width times height for cell
            // lookups to work.
            Assert.Equal(layer.CWid * layer.CHei, layer.IntGridCsv.Length);
        }
        var all = project.Levels.SelectMany(l => l.LayerInstances!.Single(x => x.Identifier == "Walls").IntGridCsv).ToHashSet();
        Assert.Superset(new HashSet<int> { 0, 1, 2, 3, 4 }, all);
        // With 0 to 4 known to be present, a count of five rules out any further value.
        Assert.Equal(5, all.Count);
    }

    [Fact]
    public void TheLoadedSampleFilesAlsoPassTheSchema()
    {
        var results = Validate(File.ReadAllText(TestPaths.LdtkSample("Typical_TopDown_example.ldtk")));

        Assert.True(results.IsValid, Errors(results));
    }
}
