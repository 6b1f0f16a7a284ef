using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Lighting;

/// <summary>
/// Makes every tile of the <see cref="Tilemap"/> on its object a square occluder. Cells follow the tilemap's changes
/// one by one as they happen, so a wall destroyed this frame lets light through in the same frame. The tilemap is
/// taken as axis aligned (its rotation is ignored).
/// </summary>
public sealed class TilemapShadowCaster : Behaviour, ITileOccluderGrid
{
    private readonly HashSet<(int X, int Y)> _cells = new();
    private Tilemap? _tilemap;
    private long _placementVersion = -1;
    private int _minX, _minY, _maxX, _maxY;

    public Vector2 CellOrigin { get; private set; }

    public Vector2 CellSize { get; private set; } = Vector2.One;

    public (int X, int Y) CellMin => (_minX, _minY);

    public (int X, int Y) CellMaxExclusive => (_maxX, _maxY);

    public bool IsOccupied(int x, int y) => _cells.Contains((x, y));

    /// <summary>Reads one cell from the tilemap again.</summary>
    private void RefreshCell(Vector3Int cell)
    {
        if (_tilemap == null)
        {
            return;
        }
        var changed = _tilemap.HasTile(cell) ? AddCell(cell.X, cell.Y) : _cells.Remove((cell.X, cell.Y));
        if (changed)
        {
            Lighting2D.MarkOccludersChanged();
        }
    }

    /// <summary>Reads every cell from the tilemap again.</summary>
    private void RebuildAll()
    {
        _cells.Clear();
        _minX = _minY = int.MaxValue;
        _maxX = _maxY = int.MinValue;
        if (_tilemap != null)
        {
            foreach (var (cell, _) in _tilemap.AllTiles)
            {
                AddCell(cell.X, cell.Y);
            }
        }
        if (_cells.Count == 0)
        {
            _minX = _minY = _maxX = _maxY = 0;
        }
        Lighting2D.MarkOccludersChanged();
    }

    /// <summary>Takes the tilemap's current placement; true when it moved.</summary>
    internal bool RefreshPlacement()
    {
        if (_tilemap == null || _tilemap.Transform.Version == _placementVersion)
        {
            return false;
        }
        _placementVersion = _tilemap.Transform.Version;
        var origin = _tilemap.CellToWorld(Vector3Int.Zero);
        var corner = _tilemap.CellToWorld(new Vector3Int(1, 1));
        CellOrigin = new Vector2(MathF.Min(origin.X, corner.X), MathF.Min(origin.Y, corner.Y));
        CellSize = new Vector2(MathF.Abs(corner.X - origin.X), MathF.Abs(corner.Y - origin.Y));
        return true;
    }

    protected internal override void OnEnable()
    {
        _tilemap = GetComponent<Tilemap>();
        if (_tilemap == null)
        {
            Log.Warning($"[TilemapShadowCaster] {SceneObject.Name} has no Tilemap; it casts no shadows.", this);
            return;
        }
        _tilemap.TileChanged += OnTileChanged;
        _placementVersion = -1;
        RefreshPlacement();
        RebuildAll();
        Lighting2D.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_tilemap != null)
        {
            _tilemap.TileChanged -= OnTileChanged;
        }
        Lighting2D.Remove(this);
    }

    private void OnTileChanged(Tilemap tilemap, Vector3Int cell) => RefreshCell(cell);

    private bool AddCell(int x, int y)
    {
        if (!_cells.Add((x, y)))
        {
            return false;
        }
        if (_cells.Count == 1)
        {
            _minX = x;
            _minY = y;
            _maxX = x + 1;
            _maxY = y + 1;
        }
        else
        {
            _minX = Math.Min(_minX, x);
            _minY = Math.Min(_minY, y);
            _maxX = Math.Max(_maxX, x + 1);
            _maxY = Math.Max(_maxY, y + 1);
        }
        return true;
    }
}
