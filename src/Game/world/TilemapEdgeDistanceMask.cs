using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// Hands the shaders a texture of how far each point of a wall tilemap lies inside the walls from their nearest
/// edge, and where that texture lies in the world. The texture is baked once by <see cref="GenerateMask"/>; at run
/// time the component only publishes it, as global values and on its target renderer.
/// </summary>
public sealed class TilemapEdgeDistanceMask : Behaviour
{
    public const string TexturePropertyName = "_ZELKA_WallEdgeDistanceTex";
    public const string OriginSizePropertyName = "_ZELKA_WallEdgeDistanceOriginSize";
    public const string ParamsPropertyName = "_ZELKA_WallEdgeDistanceParams";

    public static readonly int TextureId = ShaderProperty.ToId(TexturePropertyName);
    public static readonly int OriginSizeId = ShaderProperty.ToId(OriginSizePropertyName);
    public static readonly int ParamsId = ShaderProperty.ToId(ParamsPropertyName);

    private static PropertyBlock? s_PropertyBlock;

    public Tilemap? tilemap;
    public Renderer? targetRenderer;
    public Texture2D? edgeDistanceTexture;
    public Vector4 originSize;
    public int pixelsPerCell = 4;
    public int maxDistanceCells = 6;
    public bool pushAsGlobal = true;
    public bool pushToRendererPropertyBlock = true;
    public bool pushEveryFrame;

    public Tilemap? Tilemap => tilemap;

    public Renderer? TargetRenderer => targetRenderer;

    public Texture2D? EdgeDistanceTexture => edgeDistanceTexture;

    public Vector4 OriginSize => originSize;

    public int PixelsPerCell => pixelsPerCell;

    public int MaxDistanceCells => maxDistanceCells;

    /// <summary>A baked mask: the texture, the occupied cell box, where it lies in the world and its pixel counts.</summary>
    public sealed record GeneratedMask(Texture2D Texture, BoundsInt CellBounds, Vector4 OriginSize, int SolidPixelCount, int EdgePixelCount);

    /// <summary>Publishes the mask: nothing without a texture; the renderer's values only when there is one.</summary>
    public void ApplyToShader()
    {
        var texture = edgeDistanceTexture;
        if (!texture.IsAlive())
        {
            return;
        }
        var parameters = new Vector4(maxDistanceCells, pixelsPerCell,
            texture.Width > 0 ? 1f / texture.Width : 0f, texture.Height > 0 ? 1f / texture.Height : 0f);
        if (pushAsGlobal)
        {
            ShaderGlobals.SetTexture(TextureId, texture);
            ShaderGlobals.SetVector(OriginSizeId, originSize);
            ShaderGlobals.SetVector(ParamsId, parameters);
        }
        if (pushToRendererPropertyBlock && targetRenderer.IsAlive())
        {
            var block = s_PropertyBlock ??= new PropertyBlock();
            targetRenderer.GetPropertyBlock(block);
            block.SetTexture(TextureId, texture);
            block.SetVector(OriginSizeId, originSize);
            block.SetVector(ParamsId, parameters);
            targetRenderer.SetPropertyBlock(block);
        }
    }

    /// <summary>Stores a baked mask (own tilemap and renderer when none are given) and publishes it.</summary>
    public void ConfigureGeneratedMask(Texture2D texture, Vector4 textureOriginSize, int texturePixelsPerCell,
        int textureMaxDistanceCells, Tilemap? sourceTilemap, Renderer? rendererTarget)
    {
        edgeDistanceTexture = texture;
        originSize = textureOriginSize;
        pixelsPerCell = Math.Max(1, texturePixelsPerCell);
        maxDistanceCells = Math.Max(1, textureMaxDistanceCells);
        tilemap = sourceTilemap ?? GetComponent<Tilemap>();
        targetRenderer = rendererTarget ?? GetComponent<Renderer>();
        ApplyToShader();
    }

    /// <summary>
    /// Bakes the mask of <paramref name="sourceTilemap"/>: each solid pixel's grey rises from 0 at the walls' edge to
    /// 1 at <paramref name="textureMaxDistanceCells"/> cells inside; empty pixels are transparent.
    /// </summary>
    public static GeneratedMask GenerateMask(Tilemap? sourceTilemap, int texturePixelsPerCell, int textureMaxDistanceCells)
    {
        if (sourceTilemap == null)
        {
            throw new ArgumentNullException(nameof(sourceTilemap));
        }
        var box = GetOccupiedBounds(sourceTilemap);
        var p = Math.Max(1, texturePixelsPerCell);
        var width = p * box.Size.X;
        var height = p * box.Size.Y;
        if (width <= 0 || height <= 0)
        {
            throw new InvalidOperationException(NoOccupiedCellsMessage);
        }
        var solid = BuildSolidPixelMap(sourceTilemap, box, p, width, height);
        var distances = BuildDistanceMap(solid, width, height, out var edgePixelCount);
        var fullWhite = (double)Math.Max(1, p * Math.Max(1, textureMaxDistanceCells));
        // Distances past full white are all white, so one grey per distance up to there serves every pixel.
        var greys = new Color[(int)fullWhite + 1];
        for (var d = 0; d < greys.Length; d++)
        {
            // 255 x d / n in that order is exact where it falls on a half, so the tie goes to the even neighbour.
            var grey = (byte)Math.Round(Math.Clamp(255.0 * d / fullWhite, 0.0, 255.0), MidpointRounding.ToEven);
            greys[d] = Color.FromBytes(grey, grey, grey, 255);
        }
        var pixels = new Color[width * height];
        var solidPixelCount = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (!solid[i])
            {
                pixels[i] = Color.Clear;
                continue;
            }
            solidPixelCount++;
            pixels[i] = greys[Math.Min(distances[i], greys.Length - 1)];
        }
        var texture = new Texture2D(width, height)
        {
            Name = sourceTilemap.SceneObject.Name + "_EdgeDistance",
            Filter = p > 1 ? FilterMode.Bilinear : FilterMode.Point,
            Wrap = TextureWrapMode.Clamp,
        };
        texture.SetPixels(pixels);
        texture.Apply();
        return new GeneratedMask(texture, box, CalculateWorldOriginSize(sourceTilemap, box), solidPixelCount, edgePixelCount);
    }

    private const string NoOccupiedCellsMessage = "Tilemap has no occupied cells.";

    protected override void OnEnable()
    {
        FillMissingReferences();
        ApplyToShader();
    }

    protected override void LateUpdate()
    {
        if (pushEveryFrame)
        {
            ApplyToShader();
        }
    }

    private void FillMissingReferences()
    {
        if (!tilemap.IsAlive())
        {
            tilemap = GetComponent<Tilemap>();
        }
        if (!targetRenderer.IsAlive())
        {
            targetRenderer = GetComponent<Renderer>();
        }
    }

    // Box of occupied cells, visited z, then y, then x; its z is that of the last occupied cell and its depth 1.
    private static BoundsInt GetOccupiedBounds(Tilemap source)
    {
        var bounds = source.CellBounds;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, z = 0;
        var found = false;
        var depth = Math.Max(1, bounds.Size.Z);
        for (var cz = bounds.Min.Z; cz < bounds.Min.Z + depth; cz++)
        {
            for (var cy = bounds.YMin; cy < bounds.YMax; cy++)
            {
                for (var cx = bounds.XMin; cx < bounds.XMax; cx++)
                {
                    if (!source.HasTile(new Vector3Int(cx, cy, cz)))
                    {
                        continue;
                    }
                    found = true;
                    minX = Math.Min(minX, cx);
                    minY = Math.Min(minY, cy);
                    maxX = Math.Max(maxX, cx);
                    maxY = Math.Max(maxY, cy);
                    z = cz;
                }
            }
        }
        if (!found)
        {
            throw new InvalidOperationException(NoOccupiedCellsMessage);
        }
        return new BoundsInt(new Vector3Int(minX, minY, z), new Vector3Int(maxX - minX + 1, maxY - minY + 1, 1));
    }

    // One tile lookup per cell, copied to its p x p pixels.
    private static bool[] BuildSolidPixelMap(Tilemap source, BoundsInt box, int p, int width, int height)
    {
        var solid = new bool[width * height];
        for (var cy = 0; cy < box.Size.Y; cy++)
        {
            for (var cx = 0; cx < box.Size.X; cx++)
            {
                if (!source.HasTile(new Vector3Int(box.XMin + cx, box.YMin + cy, box.Min.Z)))
                {
                    continue;
                }
                for (var r = cy * p; r < (cy + 1) * p; r++)
                {
                    Array.Fill(solid, true, r * width + cx * p, p);
                }
            }
        }
        return solid;
    }

    // Breadth-first from every edge pixel: the 4-connected step count to the nearest edge, inside the solid region.
    private static int[] BuildDistanceMap(bool[] solid, int width, int height, out int edgePixelCount)
    {
        var distances = new int[solid.Length];
        Array.Fill(distances, int.MaxValue);
        // Breadth-first, each pixel is queued at most once, so a plain array holds the whole queue.
        var queue = new int[solid.Length];
        var tail = 0;
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var i = r * width + c;
                if (solid[i] && (!IsSolid(solid, width, height, c - 1, r) || !IsSolid(solid, width, height, c + 1, r)
                    || !IsSolid(solid, width, height, c, r - 1) || !IsSolid(solid, width, height, c, r + 1)))
                {
                    distances[i] = 0;
                    queue[tail++] = i;
                }
            }
        }
        edgePixelCount = tail;
        for (var head = 0; head < tail; head++)
        {
            var i = queue[head];
            var c = i % width;
            var r = i / width;
            var next = distances[i] + 1;
            Offer(c - 1, r);
            Offer(c + 1, r);
            Offer(c, r - 1);
            Offer(c, r + 1);

            void Offer(int nc, int nr)
            {
                if (!IsSolid(solid, width, height, nc, nr))
                {
                    return;
                }
                var n = nr * width + nc;
                if (distances[n] > next)
                {
                    distances[n] = next;
                    queue[tail++] = n;
                }
            }
        }
        return distances;
    }

    private static bool IsSolid(bool[] solid, int width, int height, int c, int r) =>
        c >= 0 && r >= 0 && c < width && r < height && solid[r * width + c];

    private static Vector4 CalculateWorldOriginSize(Tilemap source, BoundsInt box)
    {
        var a = source.CellToWorld(new Vector3Int(box.XMin, box.YMin, box.Min.Z));
        var b = source.CellToWorld(new Vector3Int(box.XMin + box.Size.X, box.YMin + box.Size.Y, box.Min.Z));
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
