/*
 * Checks the box that BrokenWallRefresh.MergedCellBox puts around broken cells for the path graph.
 * Both tests build a grid and a tilemap with a chosen scale through the Tilemap helper and compare
 * the box with hand-computed bounds.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.World;

[Collection("Engine statics")]
public sealed class BrokenWallRefreshTests
{
    [Theory]
    [InlineData(0.25f, -0.25f, 4.25f, 0.51f)]
    [InlineData(-1f, 0f, 4f, 0.01f)]
    public void PathGraphBoxEnclosesEveryBrokenCellWithPaddingNeverBelowZero(float padding, float minX, float maxX, float sizeZ)
    {
        using var host = new TestHost();
        var tilemap = Tilemap(Vector3.One);

        // Cells (0, 0) and (3, 1) together span x 0 to 4 and y 0 to 2, hence maxX - 2 for the top.
        // Padding 0.25 widens each side, giving a depth of 0.01 + 2 * 0.25 = 0.51; padding -1
        // counts as 0.
        var box = BrokenWallRefresh.MergedCellBox(tilemap, padding, [new(0, 0, 0), new(3, 1, 0)]);

        Assert.Equal(minX, box.Min.X, 4);
        Assert.Equal(maxX, box.Max.X, 4);
        Assert.Equal(minX, box.Min.Y, 4);
        Assert.Equal(maxX - 2f, box.Max.Y, 4);
        Assert.Equal(sizeZ, box.Size.Z, 4);
    }

    [Fact]
    public void AMirroredTilemapStillGivesEachCellAPositiveBox()
    {
        using var host = new TestHost();
        var tilemap = Tilemap(new Vector3(-2f, 1f, 1f));

        // Under a scale of -2, cell 1 runs from x = -2 to x = -4, so the corners must be reordered
        // for a size of +2.
        var box = BrokenWallRefresh.MergedCellBox(tilemap, 0f, [new(1, 0, 0)]);

        Assert.Equal(new Vector3(2f, 1f, 0.01f), box.Size);
    }

    private static Tilemap Tilemap(Vector3 scale)
    {
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        var tilemap = new SceneObject("Walls", grid.Transform).AddComponent<Tilemap>();
        tilemap.Transform.LocalScale = scale;
        return tilemap;
    }
}
