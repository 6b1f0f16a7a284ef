/*
 * Checks how wall tiles are baked into a grey texture that brightens with the distance from the
 * nearest wall edge, and how that texture reaches the shaders. The small maps are drawn as text by
 * the Walls helper and baked by the static GenerateMask, which takes pixels per cell and then the
 * number of cells at which grey becomes full white. A component on the tilemap's object then
 * publishes texture, area and parameters, both as globals and in a renderer's property block. The
 * last test runs the whole path on the real world through LightWorld.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Lights;

/// <summary>The baked wall edge-distance texture and how it is published to the shaders.</summary>
[Collection("Engine statics")]
public sealed class TilemapEdgeDistanceMaskTests
{
    /// <summary>
    /// One cell at 4 pixels gives 16 solid pixels: an outer ring of 12 at distance zero and 4 inner
    /// ones a single step in. White lies 6 cells x 4 pixels = 24 steps away, so one step is very
    /// dark.
    /// </summary>
    [Fact]
    public void ASingleTileAtFourPixelsPerCellHasAZeroRingAndAnInnerSquareOneStepIn()
    {
        using var host = new TestHost();
        var tilemap = Walls(new Vector2(2f, 3f), "#");

        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, 4, 6);

        var texture = mask.Texture;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal((16, 12), (mask.SolidPixelCount, mask.EdgePixelCount));
        Assert.Equal(FilterMode.Bilinear, texture.Filter);
        Assert.Equal(TextureWrapMode.Clamp, texture.Wrap);
        Assert.Equal("Walls_EdgeDistance", texture.Name);
        // The area is in world units, not pixels: the tilemap's position, then one cell by one
        // cell.
        Assert.Equal(new Vector4(2f, 3f, 1f, 1f), mask.OriginSize);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var inner = x is 1 or 2 && y is 1 or 2;
                // round(255 x 1 / 24) = 11.
                var grey = inner ? 11 : 0;
                Assert.Equal(Color.FromBytes((byte)grey, (byte)grey, (byte)grey, 255), texture.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// The gap is in the last text row, which is y = 0, so the pixel above it counts as an edge.
    /// The solid count is five full rows of 5 plus the 2 blocks beside the gap, 27 in all. One
    /// pixel per cell also switches the texture to point filtering.
    /// </summary>
    [Fact]
    public void DistancesCountStepsFromTheNearestEdgeInsideTheWallsAndEmptyPixelsAreClear()
    {
        using var host = new TestHost();
        var tilemap = Walls(Vector2.Zero,
            "#####",
            "#####",
            "#####",
            "#####",
            "#####",
            "#...#");

        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, 1, 2);

        Assert.Equal(FilterMode.Point, mask.Texture.Filter);
        Assert.Equal(new BoundsInt(new Vector3Int(0, 0, 0), new Vector3Int(5, 6, 1)), mask.CellBounds);
        Assert.Equal(Color.Clear, mask.Texture.GetPixel(2, 0));
        // Column 2 from the gap's top edge upward: 0, 1, 2, then 1 and 0 toward the top edge; 2 steps is full white.
        var column = Enumerable.Range(1, 5).Select(y => (int)MathF.Round(mask.Texture.GetPixel(2, y).R * 255f)).ToArray();
        Assert.Equal([0, 128, 255, 128, 0], column);
        Assert.Equal(27, mask.SolidPixelCount);
    }

    /// <summary>
    /// At one pixel per cell, white lies 6 steps away, which puts the centre exactly on a half.
    /// Rounding halves upward would give 43 here, so this fixes the rounding rule.
    /// </summary>
    [Fact]
    public void AGreyThatFallsOnAHalfRoundsToTheEvenNeighbour()
    {
        using var host = new TestHost();
        var tilemap = Walls(Vector2.Zero, "###", "###", "###");

        // The centre is one step in; 255 x 1 / 6 = 42.5 rounds to 42.
        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, 1, 6);

        Assert.Equal(Color.FromBytes(42, 42, 42, 255), mask.Texture.GetPixel(1, 1));
    }

    /// <summary>
    /// A missing tilemap and one without tiles fail with different exceptions. The dots in the text
    /// set no tile, so the second case has a real Tilemap component with nothing in it.
    /// </summary>
    [Fact]
    public void BakingNeedsATilemapWithTiles()
    {
        using var host = new TestHost();
        var empty = Walls(Vector2.Zero, "...");

        Assert.Equal("sourceTilemap", Assert.Throws<ArgumentNullException>(() => TilemapEdgeDistanceMask.GenerateMask(null, 4, 6)).ParamName);
        Assert.Equal("Tilemap has no occupied cells.",
            Assert.Throws<InvalidOperationException>(() => TilemapEdgeDistanceMask.GenerateMask(empty, 4, 6)).Message);
    }

    /// <summary>
    /// Zero pixels per cell and -3 cells are both raised to 1, the first two parameters. The last
    /// two are the size of one pixel as a share of the texture: 2 cells x 4 pixels = 8, hence 1/8.
    /// The renderer holds an unrelated value beforehand, to prove that its block is extended and
    /// not replaced.
    /// </summary>
    [Fact]
    public void PublishingSetsTheGlobalsAndTheRenderersValuesKeepingItsOtherOverrides()
    {
        using var host = new TestHost();
        var tilemap = Walls(new Vector2(-1f, 0f), "##", "#.");
        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, 4, 6);
        var renderer = new SceneObject("Quad").AddComponent<MeshRenderer>();
        var block = new PropertyBlock();
        block.SetFloat("_Other", 3f);
        renderer.SetPropertyBlock(block);
        var component = tilemap.SceneObject.AddComponent<TilemapEdgeDistanceMask>();

        // The tilemap argument is null, so the component falls back to the Tilemap on its own
        // object. This call also publishes, with no separate ApplyToShader needed.
        component.ConfigureGeneratedMask(mask.Texture, mask.OriginSize, 0, -3, null, renderer);

        var parameters = new Vector4(1f, 1f, 1f / 8f, 1f / 8f);
        Assert.Same(tilemap, component.Tilemap);
        Assert.Same(mask.Texture, ShaderGlobals.GetTexture(TilemapEdgeDistanceMask.TextureId));
        Assert.Equal(new Vector4(-1f, 0f, 2f, 2f), ShaderGlobals.GetVector(TilemapEdgeDistanceMask.OriginSizeId));
        Assert.Equal(parameters, ShaderGlobals.GetVector(TilemapEdgeDistanceMask.ParamsId));
        renderer.GetPropertyBlock(block);
        Assert.Same(mask.Texture, block.GetTexture(TilemapEdgeDistanceMask.TexturePropertyName));
        Assert.Equal(parameters, block.GetVector(TilemapEdgeDistanceMask.ParamsId));
        Assert.Equal(3f, block.GetFloat("_Other"));
    }

    [Fact]
    public void WithoutATextureOrWithGlobalsOffNoGlobalIsWritten()
    {
        using var host = new TestHost();
        var tilemap = Walls(Vector2.Zero, "#");
        var component = tilemap.SceneObject.AddComponent<TilemapEdgeDistanceMask>();
        component.ApplyToShader();
        Assert.Null(ShaderGlobals.GetTexture(TilemapEdgeDistanceMask.TextureId));

        // Must be switched off before the mask is configured, because configuring publishes
        // straight away.
        component.pushAsGlobal = false;
        var mask = TilemapEdgeDistanceMask.GenerateMask(tilemap, 4, 6);
        component.ConfigureGeneratedMask(mask.Texture, mask.OriginSize, 4, 6, tilemap, null);
        Assert.Null(ShaderGlobals.GetTexture(TilemapEdgeDistanceMask.TextureId));
    }

    /// <summary>
    /// The 6 masks and 13 circles are counts from the level file, so editing wall layers or lamps
    /// there can change them. A global holds one texture per name, which is why six quads with
    /// different masks need their own property blocks.
    /// </summary>
    [Fact]
    public void EveryWallLayerOfTheWorldGetsAMaskShownOverItsWallsAndTheSceneOneCirclePusher()
    {
        using var host = new TestHost();
        var world = new LightWorld(host);
        host.Step();

        var masks = world.All<TilemapEdgeDistanceMask>();
        Assert.Equal(6, masks.Count);
        Assert.All(masks, mask =>
        {
            var quad = Assert.IsType<MeshRenderer>(mask.TargetRenderer);
            Assert.Equal(LdtkLightMaskSetup.WallEdgeShader, quad.SharedMaterial!.ShaderName);
            // X and Y are the lower-left corner, Z and W the size. The quad is placed by its
            // centre: a corner of (-1, 0) with size (2, 2) puts it at (0, 1).
            var area = mask.OriginSize;
            Assert.Equal(new Vector2(area.Z, area.W), quad.Size);
            Assert.Equal(new Vector2(area.X + area.Z / 2f, area.Y + area.W / 2f), Mathf.XY(quad.Transform.Position));
            var block = new PropertyBlock();
            quad.GetPropertyBlock(block);
            Assert.Same(mask.EdgeDistanceTexture, block.GetTexture(TilemapEdgeDistanceMask.TexturePropertyName));
        });
        var pushers = new List<LdtkLightCircleMaskGlobalPusher>();
        SceneObject.FindAll(pushers);
        Assert.Single(pushers);
        Assert.Contains(world.Palette.Materials, entry => entry.material!.ShaderName == LdtkLightMaskSetup.FloorShader);
        Assert.Equal(13, (int)ShaderGlobals.GetFloat(LdtkLightCircleMaskGlobalPusher.LightCountId));
    }

    /// <summary>
    /// Draws a tilemap from text, where '#' sets a tile and other characters leave the cell empty.
    /// The first string is the top row: of six rows, row 0 goes to y = 5 and row 5 to y = 0. The
    /// lower-left cell therefore sits at the origin passed in.
    /// </summary>
    private static Tilemap Walls(Vector2 origin, params string[] rows)
    {
        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject("Walls", grid.Transform);
        obj.Transform.Position = new Vector3(origin, 0f);
        var tilemap = obj.AddComponent<Tilemap>();
        var tile = new Tile("Walls_1");
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                if (rows[row][x] == '#')
                {
                    tilemap.SetTile(new Vector3Int(x, rows.Length - 1 - row, 0), tile);
                }
            }
        }
        return tilemap;
    }
}
