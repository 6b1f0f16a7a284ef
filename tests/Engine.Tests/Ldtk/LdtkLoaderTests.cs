/*
 * Loads LDtk files and in-memory JSON and checks both the parsed model and the warnings logged for
 * damaged input. Sample files go through LdtkLoader.Load, while the broken variants are mostly
 * built from the TwoLevels text and passed to Parse as bytes with a file name for the messages.
 * The rule running through the damage tests is that a broken piece is skipped with a warning that
 * names its place, and whatever can still be read is kept. Log.Capture must be opened before the
 * load it observes.
 */
using System.Text;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Engine.Tests.Ldtk;

[Collection("Engine statics")]
public sealed class LdtkLoaderTests
{
    /// <summary>
    /// Sorted by ordinal comparison, so the cases come in the same order whatever the dictionary
    /// order or culture. The importer tests use this list too.
    /// </summary>
    public static TheoryData<string> Samples()
    {
        var data = new TheoryData<string>();
        foreach (var name in TestPaths.LdtkSamples.Keys.Order(StringComparer.Ordinal))
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void EverySampleLoadsWithItsLevelsAndLayers(string fileName)
    {
        var project = LdtkLoader.Load(TestPaths.LdtkSamples[fileName]);

        Assert.NotNull(project);
        Assert.Equal("1.5.3", project.JsonVersion);
        Assert.NotEmpty(project.Defs.Layers);
        var levels = project.AllLevels.ToList();
        Assert.NotEmpty(levels);
        Assert.All(levels, level =>
        {
            Assert.NotNull(level.LayerInstances);
            Assert.NotEmpty(level.LayerInstances);
            Assert.All(level.LayerInstances, layer =>
                Assert.Contains(layer.Type, new[] { "IntGrid", "Entities", "Tiles", "AutoLayer" }));
        });
    }

    [Fact]
    public void SeparateLevelFilesReadTheirLayersFromTheLevelFiles()
    {
        var project = LdtkLoader.Load(TestPaths.LdtkSample("SeparateLevelFiles.ldtk"));

        Assert.NotNull(project);
        Assert.True(project.ExternalLevels);
        Assert.Equal(3, project.Levels.Count);
        // The project keeps its levels in separate files, so layers that are not empty show that
        // those files were read and merged in.
        Assert.All(project.Levels, level => Assert.NotEmpty(level.LayerInstances!));
        var intGrid = project.Levels[0].LayerInstances!.Single();
        Assert.Equal("IntGrid", intGrid.Type);
        // The grid holds one number per cell, so its length must be width times height.
        Assert.Equal(intGrid.CWid * intGrid.CHei, intGrid.IntGridCsv.Length);
    }

    [Fact]
    public void EntityInstancesKeepPivotSizeTagsAndFields()
    {
        var project = LdtkLoader.Load(TestPaths.LdtkSample("Test_file_for_API_showing_all_features.ldtk"));

        Assert.NotNull(project);
        var region = project.AllLevels.SelectMany(l => l.LayerInstances!).SelectMany(l => l.EntityInstances)
            .First(e => e.Identifier == "RectRegion");
        Assert.Equal([0f, 0f], region.Pivot);
        Assert.Equal((128, 80), (region.Width, region.Height));
        Assert.Equal([368, 288], region.Px);
        Assert.Contains("region", region.Tags);
        Assert.Contains(region.FieldInstances, f => f.Identifier == "SomeEnum" && f.Type == "LocalEnum.SomeEnum");
    }

    /// <summary>
    /// "Good" holds unknown keys and a Has_Gun field that is an Int, and "Bent" holds one entity
    /// whose px is a string beside a sound one. Some tests replace exact pieces of this text, so a
    /// change in spacing or naming can turn a replacement into no change at all.
    /// </summary>
    private const string TwoLevels = """
        {
          "iid": "p", "jsonVersion": "1.5.3", "defaultGridSize": 16, "futureKey": { "anything": [1, 2] },
          "defs": { "layers": [], "entities": [], "enums": [], "externalEnums": [], "tilesets": [], "levelFields": [] },
          "levels": [
            { "identifier": "Good", "iid": "g", "pxWid": 16, "pxHei": 16, "layerInstances": [
              { "__identifier": "Entities", "__type": "Entities", "iid": "l1", "entityInstances": [
                { "__identifier": "Keeper", "iid": "k", "px": [0, 0], "width": 16, "height": 16, "unknownKey": true,
                  "fieldInstances": [ { "__identifier": "Has_Gun", "__type": "Int", "__value": 3, "defUid": 1 } ] } ] } ] },
            { "identifier": "Bent", "iid": "b", "pxWid": 16, "pxHei": 16, "layerInstances": [
              { "__identifier": "Entities", "__type": "Entities", "iid": "l2", "entityInstances": [
                { "__identifier": "Broken", "iid": "x", "px": "here", "width": 16, "height": 16 },
                { "__identifier": "Sound", "iid": "s", "px": [16, 0], "width": 16, "height": 16 } ] } ] }
          ]
        }
        """;

    [Fact]
    public void AnEntityWithAWrongTypeKeyWarnsNamingItAndTheRestLoads()
    {
        using var capture = Log.Capture();

        var project = LdtkLoader.Parse(Encoding.UTF8.GetBytes(TwoLevels), "dir/Bent.ldtk");

        Assert.NotNull(project);
        Assert.Equal(["Good", "Bent"], project.Levels.Select(l => l.Identifier));
        // Only the entity with the bad px is dropped; its sibling in the same layer stays.
        Assert.Equal(["Sound"], project.Levels[1].LayerInstances![0].EntityInstances.Select(e => e.Identifier));
        Assert.Single(project.Levels[0].LayerInstances![0].EntityInstances);
        // Single also proves that the unknown keys "futureKey" and "unknownKey" pass without a
        // loader warning.
        var warning = Assert.Single(capture.Entries, e => e.Message.StartsWith("[LdtkLoader]", StringComparison.Ordinal));
        // The path given was "dir/Bent.ldtk", but the message carries only the file name, followed
        // by level, layer, entity and iid.
        Assert.Contains("file 'Bent.ldtk', level 'Bent', layer 'Entities', entity 'Broken' x", warning.Message);
    }

    [Fact]
    public void AFieldOfTheWrongTypeWarnsOnceNamingTheEntity()
    {
        using var capture = Log.Capture();
        var project = LdtkLoader.Parse(Encoding.UTF8.GetBytes(TwoLevels), "Bent.ldtk")!;
        var keeper = project.Levels[0].LayerInstances![0].EntityInstances[0];
        var fields = new LdtkFields(keeper.FieldInstances, "file 'Bent.ldtk', level 'Good', entity 'Keeper' k",
            LdtkPointSpace.LevelLocal);

        // Read twice on purpose: both reads must fail, yet only one warning may be logged. The Int
        // read after them shows that a failed read leaves the field usable.
        Assert.False(fields.TryGetBool("Has_Gun", out _));
        Assert.False(fields.TryGetBool("Has_Gun", out _));
        Assert.True(fields.TryGetInt("Has_Gun", out var three));
        Assert.Equal(3, three);

        var warning = Assert.Single(capture.Entries, e => e.Message.StartsWith("[LdtkFields]", StringComparison.Ordinal));
        Assert.Equal("[LdtkFields] Field 'Has_Gun' is Int, read as Bool (file 'Bent.ldtk', level 'Good', entity 'Keeper' k).",
            warning.Message);
    }

    // Bytes that are not UTF-8 in a name, and half a surrogate pair in a key, parse as JSON but cannot become .NET
    // strings: the broken piece is skipped with a warning and the good level still loads.
    [Theory]
    [InlineData("\"Broken\"", "\"Bro\xFF\xFEken\"")]
    [InlineData("\"identifier\": \"Bent\",", "\"identifier\": \"Bent\", \"\\ud800\": 1,")]
    [InlineData("\"unknownKey\"", "\"\\udfff\\ud800\"")]
    public void TextThatIsNotValidNeverThrowsAndTheGoodLevelLoads(string find, string replace)
    {
        // Latin-1 writes each of these characters as one byte, so \xFF and \xFE reach the parser
        // as raw bytes that UTF-8 does not allow. Encoding as UTF-8 would turn them into valid
        // two-byte sequences and the case would test nothing.
        var bytes = Encoding.Latin1.GetBytes(TwoLevels.Replace(find, replace, StringComparison.Ordinal));
        using var capture = Log.Capture();

        var project = LdtkLoader.Parse(bytes, "Bent.ldtk");

        Assert.NotNull(project);
        Assert.Contains(project.Levels, l => l.Identifier == "Good");
        // This also passes when nothing was logged; it only requires that each entry names the
        // file.
        Assert.All(capture.Entries, e => Assert.Contains("Bent.ldtk", e.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The three inputs fail at different depths: text cut off in the middle, valid JSON whose root
    /// is not an object, and a project with one key of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [ ", "is not valid JSON")]
    [InlineData("[1, 2]", "holds no LDtk project")]
    [InlineData("{ \"jsonVersion\": 5, \"levels\": [ { \"identifier\": \"Kept\", \"iid\": \"k\" } ] }", "Skipped file 'Corrupt.ldtk'")]
    public void ACorruptFileWarnsNamingTheFile(string json, string expected)
    {
        using var capture = Log.Capture();

        var project = LdtkLoader.Parse(Encoding.UTF8.GetBytes(json), "Corrupt.ldtk");

        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(expected, StringComparison.Ordinal)
            && e.Message.Contains("Corrupt.ldtk", StringComparison.Ordinal));
        // Null is accepted as a result, but a returned project must hold exactly "Kept". Only the
        // third input contains that level, so the first two have to give null.
        if (project != null)
        {
            Assert.Equal(["Kept"], project.Levels.Select(l => l.Identifier));
        }
    }

    [Fact]
    public void AMissingFileOrLevelFileWarnsAndLoadsWhatThereIs()
    {
        using var capture = Log.Capture();
        var directory = Directory.CreateTempSubdirectory("ldtk-missing");
        try
        {
            // A missing main file gives null and a warning, not an exception.
            Assert.Null(LdtkLoader.Load(Path.Combine(directory.FullName, "Nowhere.ldtk")));
            Assert.Contains(capture.Entries, e => e.Message.Contains("Cannot read", StringComparison.Ordinal)
                && e.Message.Contains("Nowhere.ldtk", StringComparison.Ordinal));

            var path = Path.Combine(directory.FullName, "Split.ldtk");
            // The level file named here is never written, so the project itself loads and only its
            // level's layers are missing.
            File.WriteAllText(path, """
                { "iid": "p", "jsonVersion": "1.5.3", "externalLevels": true, "levels": [
                  { "identifier": "Away", "iid": "a", "externalRelPath": "Split/Away.ldtkl", "layerInstances": null } ] }
                """);
            var project = LdtkLoader.Load(path);

            Assert.NotNull(project);
            // The level is kept, and its layer list is empty instead of null, although the JSON
            // says null.
            Assert.Empty(project.Levels[0].LayerInstances!);
            Assert.Contains(capture.Entries, e => e.Message.Contains("level 'Away': cannot read", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion throws, so no temporary directory is left behind.
            directory.Delete(true);
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplesLoadWithoutAWarning(string fileName)
    {
        using var capture = Log.Capture();

        // The result is not used, because only the log matters here;
        // EverySampleLoadsWithItsLevelsAndLayers checks the content.
        LdtkLoader.Load(TestPaths.LdtkSamples[fileName]);

        Assert.DoesNotContain(capture.Entries, e => e.Message.StartsWith("[Ldtk", StringComparison.Ordinal));
    }
}
