using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tilemaps;

/// <summary>
/// Tiles by cell. Cell (x, y) covers local [x, x+1) x [y, y+1) times the grid's cell size; the grid is the
/// <see cref="Grid"/> on this object or a parent. Every change raises <see cref="TileChanged"/> at once so colliders,
/// occluders and renderers can refresh that cell in the same frame.
/// </summary>
public sealed class Tilemap : Behaviour
{
    private readonly Dictionary<Vector3Int, Tile> _tiles = new();
    private BoundsInt _bounds;
    private bool _boundsDirty;
    private Matrix4x4 _worldToLocal;
    private long _worldToLocalVersion = -1;

    public Color color = Color.White;

    /// <summary>Raised after a cell's tile was set, replaced or removed.</summary>
    internal event Action<Tilemap, Vector3Int>? TileChanged;

    /// <summary>Bumps on every change.</summary>
    public int Version { get; private set; }

    public int TileCount => _tiles.Count;

    public Vector3 CellSize => GetComponentInParent<Grid>(includeInactive: true)?.cellSize ?? new Vector3(1f, 1f, 0f);

    /// <summary>The smallest box holding every tile; the upper corner is exclusive.</summary>
    public BoundsInt CellBounds
    {
        get
        {
            if (_boundsDirty)
            {
                _bounds = ComputeBounds();
                _boundsDirty = false;
            }
            return _bounds;
        }
    }

    public IEnumerable<KeyValuePair<Vector3Int, Tile>> AllTiles => _tiles;

    public Tile? GetTile(Vector3Int cell) => _tiles.GetValueOrDefault(cell);

    public bool HasTile(Vector3Int cell) => _tiles.ContainsKey(cell);

    /// <summary>Sets or (with null) removes the tile of a cell.</summary>
    public void SetTile(Vector3Int cell, Tile? tile)
    {
        if (tile == null)
        {
            if (!_tiles.Remove(cell))
            {
                return;
            }
        }
        else
        {
            if (_tiles.TryGetValue(cell, out var existing) && existing == tile)
            {
                return;
            }
            _tiles[cell] = tile;
        }
        _boundsDirty = true;
        Version++;
        TileChanged?.Invoke(this, cell);
    }

    /// <summary>World position of the cell's minimum corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell)
    {
        var size = CellSize;
        return Transform.TransformPoint(new Vector3(cell.X * size.X, cell.Y * size.Y, 0f));
    }

    public Vector3 GetCellCenterWorld(Vector3Int cell)
    {
        var size = CellSize;
        return Transform.TransformPoint(new Vector3((cell.X + 0.5f) * size.X, (cell.Y + 0.5f) * size.Y, 0f));
    }

    public Vector3Int WorldToCell(Vector3 world)
    {
        // Scans ask this for every node: the inverse is kept until the transform moves.
        var version = Transform.Version;
        if (version != _worldToLocalVersion)
        {
            _worldToLocal = Transform.WorldToLocalMatrix;
            _worldToLocalVersion = version;
        }
        var local = Vector3.Transform(world, _worldToLocal);
        var size = CellSize;
        return new Vector3Int(
            (int)MathF.Floor(local.X / (size.X == 0f ? 1f : size.X)),
            (int)MathF.Floor(local.Y / (size.Y == 0f ? 1f : size.Y)));
    }

    private BoundsInt ComputeBounds()
    {
        if (_tiles.Count == 0)
        {
            return new BoundsInt(Vector3Int.Zero, Vector3Int.Zero);
        }
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var cell in _tiles.Keys)
        {
            minX = Math.Min(minX, cell.X);
            minY = Math.Min(minY, cell.Y);
            maxX = Math.Max(maxX, cell.X);
            maxY = Math.Max(maxY, cell.Y);
        }
        return new BoundsInt(new Vector3Int(minX, minY), new Vector3Int(maxX - minX + 1, maxY - minY + 1, 1));
    }
}
