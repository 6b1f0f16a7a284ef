using Zelka.Engine.Ldtk;

namespace Zelka.Engine.Tests.Ldtk;

public sealed class LdtkLoaderTests
{
    public static TheoryData<string> Samples()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(TestPaths.LdtkReference, "samples"), "*.ldtk").Order())
        {
            data.Add(Path.GetFileName(path));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void EverySampleLoadsWithItsLevelsAndLayers(string fileName)
    {
        var project = LdtkLoader.Load(Path.Combine(TestPaths.LdtkReference, "samples", fileName));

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
        var project = LdtkLoader.Load(Path.Combine(TestPaths.LdtkReference, "samples", "SeparateLevelFiles.ldtk"));

        Assert.NotNull(project);
        Assert.True(project.ExternalLevels);
        Assert.Equal(3, project.Levels.Count);
        Assert.All(project.Levels, level => Assert.NotEmpty(level.LayerInstances!));
        var intGrid = project.Levels[0].LayerInstances!.Single();
        Assert.Equal("IntGrid", intGrid.Type);
        Assert.Equal(intGrid.CWid * intGrid.CHei, intGrid.IntGridCsv.Length);
    }

    [Fact]
    public void EntityInstancesKeepPivotSizeTagsAndFields()
    {
        var project = LdtkLoader.Load(
            Path.Combine(TestPaths.LdtkReference, "samples", "Test_file_for_API_showing_all_features.ldtk"));

        Assert.NotNull(project);
        var region = project.AllLevels.SelectMany(l => l.LayerInstances!).SelectMany(l => l.EntityInstances)
            .First(e => e.Identifier == "RectRegion");
        Assert.Equal([0f, 0f], region.Pivot);
        Assert.Equal((128, 80), (region.Width, region.Height));
        Assert.Equal([368, 288], region.Px);
        Assert.Contains("region", region.Tags);
        Assert.Contains(region.FieldInstances, f => f.Identifier == "SomeEnum" && f.Type == "LocalEnum.SomeEnum");
    }
}
