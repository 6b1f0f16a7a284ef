/*
 * Turns the filled cells of a tilemap into box shapes, one per unbroken horizontal run, grouped by
 * row so that an edit rebuilds only its own row. BuildShapes makes every row from scratch. After
 * that, OnTileChanged marks rows and registers the collider with the physics world, and
 * ApplyPendingShapes swaps the marked rows' shapes for new ones. Both paths go through BuildRow,
 * which keeps _rows in step with the shapes it adds.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

namespace Zelka.Engine.Tilemaps;

/// <summary>
/// The tilemap on the same object as one collider: each horizontal run of tiles is one rectangle. Tile changes mark
/// their rows; the rows are rebuilt before the next query or physics step, or at once through
/// <see cref="ProcessTilemapChanges"/>.
/// </summary>
public sealed class TilemapCollider2D : Collider2D, IPendingShapes
{
    /// <summary>
    /// Shapes by cell y; a row without tiles has no entry. These references are what lets one row
    /// be removed alone.
    /// </summary>
    private readonly Dictionary<int, List<ShapeRef>> _rows = new();
    private readonly HashSet<int> _dirtyRows = new();
    private readonly List<int> _rowScratch = new();
    private Tilemap? _tilemap;

    /// <summary>Rebuilds the rows of changed tiles now.</summary>
    public void ProcessTilemapChanges() => ApplyPendingShapes();

    protected internal override void OnEnable()
    {
        // BuildShapes reads this field and builds nothing while it is null.
        _tilemap = GetComponent<Tilemap>();
        if (_tilemap == null)
        {
            Log.Warning($"[TilemapCollider2D] {SceneObject.Name} has no tilemap; the collider stays empty.", this);
        }
        else
        {
            _tilemap.TileChanged += OnTileChanged;
        }
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (_tilemap != null)
        {
            _tilemap.TileChanged -= OnTileChanged;
        }
        base.OnDisable();
        _rows.Clear();
        _dirtyRows.Clear();
    }

    void IPendingShapes.ApplyPendingShapes() => ApplyPendingShapes();

    private protected override void BuildShapes()
    {
        // A full build covers all pending edits too, so their marks are dropped along with the old
        // references.
        _rows.Clear();
        _dirtyRows.Clear();
        if (_tilemap == null || _tilemap.TileCount == 0)
        {
            return;
        }
        var bounds = _tilemap.CellBounds;
        for (var y = bounds.YMin; y < bounds.YMax; y++)
        {
            BuildRow(y);
        }
    }

    private void ApplyPendingShapes()
    {
        // Outside the world the marks are kept, not applied; a full build or OnDisable clears
        // them.
        if (_dirtyRows.Count == 0 || !InWorld)
        {
            return;
        }
        _rowScratch.Clear();
        _rowScratch.AddRange(_dirtyRows);
        _dirtyRows.Clear();
        foreach (var y in _rowScratch)
        {
            if (_rows.Remove(y, out var shapes))
            {
                foreach (var shape in shapes)
                {
                    RemoveShape(shape);
                }
            }
            // A row that lost its last tile adds no shapes here, so its entry stays removed.
            BuildRow(y);
        }
        AttachedRigidbody?.ApplyMass();
    }

    private void OnTileChanged(Tilemap tilemap, Vector3Int cell)
    {
        // Add returns false for a row already marked, so several edits to one row register the
        // collider once until the marks are cleared.
        if (_dirtyRows.Add(cell.Y))
        {
            PhysicsWorld.Instance.MarkPending(this);
        }
    }

    private void BuildRow(int y)
    {
        var tilemap = _tilemap!;
        var bounds = tilemap.CellBounds;
        List<ShapeRef>? shapes = null;
        var runStart = int.MinValue;
        // Runs one column past the last, where filled is forced false, to close a run that touches
        // the edge. With tiles at x = 2, 3 and 5, the bounds are [2, 6) and the runs come out as
        // [2, 4) and [5, 6).
        for (var x = bounds.XMin; x <= bounds.XMax; x++)
        {
            var filled = x < bounds.XMax && HasTileInColumn(tilemap, bounds, x, y);
            if (filled && runStart == int.MinValue)
            {
                runStart = x;
            }
            else if (!filled && runStart != int.MinValue)
            {
                shapes ??= new List<ShapeRef>();
                shapes.Add(AddShape(RunShape(tilemap, runStart, x, y)));
                runStart = int.MinValue;
            }
        }
        if (shapes != null)
        {
            _rows[y] = shapes;
        }
    }

    private static bool HasTileInColumn(Tilemap tilemap, BoundsInt bounds, int x, int y)
    {
        for (var z = bounds.Min.Z; z < bounds.Max.Z; z++)
        {
            if (tilemap.HasTile(new Vector3Int(x, y, z)))
            {
                return true;
            }
        }
        return false;
    }

    // The run covers cells [x0, x1) of row y; its corners come from the tilemap so scale and rotation carry over.
    private static WorldShape RunShape(Tilemap tilemap, int x0, int x1, int y)
    {
        var origin = tilemap.CellToWorld(new Vector3Int(x0, y, 0));
        var alongX = tilemap.CellToWorld(new Vector3Int(x1, y, 0)) - origin;
        var alongY = tilemap.CellToWorld(new Vector3Int(x0, y + 1, 0)) - origin;
        var ax = new Vector2(alongX.X, alongX.Y);
        var ay = new Vector2(alongY.X, alongY.Y);
        // With unit cells and an identity transform, cells [2, 5) of row 1 give origin (2, 1), ax
        // (3, 0) and ay (0, 1), so the centre is (3.5, 1.5) and the half size (1.5, 0.5).
        var centre = new Vector2(origin.X, origin.Y) + (ax + ay) * 0.5f;
        var width = ax.Length();
        // A run scaled to zero width has no direction, so the x axis stands in and avoids dividing
        // by zero.
        var axis = width > 0f ? ax / width : Vector2.UnitX;
        return WorldShape.Box(centre, new Vector2(width, ay.Length()) * 0.5f, axis);
    }
}
