using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// The scene's grid pathfinder. When it starts it scans a grid graph from every tilemap that carries a
/// <see cref="TilemapCollider2D"/> on the layer <see cref="ObstacleLayerName"/> (inactive levels included) and from
/// the static, non-trigger colliders on that layer; from then on it is <see cref="Active"/>. Queued graph updates and path requests are
/// handled on the main thread at the start of the next frame: updates first, then requests in the order they came.
/// </summary>
public sealed class Pathfinder : Behaviour
{
    /// <summary>The layer of the walls, set by the game before a scene scans; unset, nothing blocks and no graph is built.</summary>
    public static string ObstacleLayerName { get; set; } = "";

    // Obstacle colliders block a node when they reach into this fraction of the node's size around its centre.
    private const float ColliderProbeRadius = 0.4f;

    private readonly List<Tilemap> _wallTilemaps = new();
    private readonly List<Collider2D> _obstacleColliders = new();
    private readonly List<(Tilemap Tilemap, Vector2 Min, Vector2 Max)> _wallAreas = new();
    private readonly List<(WorldShape Shape, Vector2 Min, Vector2 Max)> _obstacleShapes = new();
    private readonly List<Bounds> _pendingUpdates = new();
    private readonly List<Request> _requests = new();
    private readonly List<Request> _processing = new();
    private GridPathSolver? _solver;

    /// <summary>The scanned pathfinder of the scene; null until one has scanned.</summary>
    public static Pathfinder? Active { get; private set; }

    /// <summary>The scanned graph; null before the first scan.</summary>
    internal GridGraph? Graph => _solver?.Graph;

    /// <summary>Builds the graph now from the scene's walls and makes this the active pathfinder.</summary>
    public void Scan()
    {
        CollectObstacles();
        if (_wallTilemaps.Count == 0 && _obstacleColliders.Count == 0)
        {
            Log.Warning($"[Pathfinder] Nothing on the layer \"{ObstacleLayerName}\" to scan; no graph was built.", this);
            return;
        }
        var graph = CreateGraph();
        SnapshotObstacles();
        for (var y = 0; y < graph.Height; y++)
        {
            for (var x = 0; x < graph.Width; x++)
            {
                graph.SetWalkable(x, y, !IsBlocked(graph, x, y));
            }
        }
        _solver = new GridPathSolver(graph);
        _pendingUpdates.Clear();
        Active = this;
    }

    /// <summary>Queues a new test of the nodes inside the box; it is applied before the next queued requests.</summary>
    public void UpdateGraph(Bounds bounds) => _pendingUpdates.Add(bounds);

    /// <summary>Computes a path at once, on the graph with its queued updates applied.</summary>
    public Path ComputePath(Vector3 start, Vector3 end)
    {
        var path = new Path();
        ComputePath(start, end, path);
        return path;
    }

    /// <summary>Computes a path at once into a path object the caller reuses.</summary>
    public void ComputePath(Vector3 start, Vector3 end, Path result)
    {
        ApplyGraphUpdates();
        if (_solver == null)
        {
            result.Reset(start, end);
            result.Fail("The pathfinder has not scanned a graph.");
            return;
        }
        _solver.Solve(start, end, result);
    }

    internal void Enqueue(Seeker? seeker, Path path, Action<Path>? callback) =>
        _requests.Add(new Request(seeker, path, path.Version, callback));

    /// <summary>The fixed point of the frame: graph updates, then the requests queued before this frame began.</summary>
    internal void ProcessQueue()
    {
        ApplyGraphUpdates();
        if (_requests.Count == 0)
        {
            return;
        }
        // Requests made by the callbacks below wait for the next frame.
        _processing.AddRange(_requests);
        _requests.Clear();
        foreach (var request in _processing)
        {
            // A path refilled by a later request answers that request only.
            if (request.Path.IsCancelled || request.Version != request.Path.Version)
            {
                continue;
            }
            ComputePath(request.Path.Start, request.Path.End, request.Path);
            request.Seeker?.Deliver(request.Path, request.Callback);
        }
        _processing.Clear();
    }

    protected internal override void Start() => Scan();

    protected internal override void OnDestroy()
    {
        if (Active == this)
        {
            Active = null;
        }
    }

    internal static void ResetActive() => Active = null;

    private void ApplyGraphUpdates()
    {
        if (_pendingUpdates.Count == 0 || _solver == null)
        {
            return;
        }
        var graph = _solver.Graph;
        SnapshotObstacles();
        foreach (var bounds in _pendingUpdates)
        {
            var min = bounds.Min;
            var max = bounds.Max;
            if (!graph.TryGetNodeRange(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), out var from, out var to))
            {
                continue;
            }
            for (var y = from.Y; y <= to.Y; y++)
            {
                for (var x = from.X; x <= to.X; x++)
                {
                    graph.SetWalkable(x, y, !IsBlocked(graph, x, y));
                }
            }
        }
        _pendingUpdates.Clear();
    }

    private void CollectObstacles()
    {
        var obstacleLayer = LayerMask.NameToLayer(ObstacleLayerName);
        _wallTilemaps.Clear();
        _obstacleColliders.Clear();
        var colliders = new List<Collider2D>();
        SceneObject.FindAll(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            if (collider.SceneObject.Layer != obstacleLayer)
            {
                continue;
            }
            if (collider is TilemapCollider2D)
            {
                var tilemap = collider.GetComponent<Tilemap>();
                if (tilemap != null && !_wallTilemaps.Contains(tilemap))
                {
                    _wallTilemaps.Add(tilemap);
                }
                continue;
            }
            var body = collider.GetComponentInParent<Rigidbody2D>(includeInactive: true);
            if (!collider.IsTrigger && (body == null || body.BodyType == RigidbodyType2D.Static))
            {
                _obstacleColliders.Add(collider);
            }
        }
    }

    // Nodes match the first wall tilemap's cells; the graph covers every wall with one free node of margin.
    private GridGraph CreateGraph()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var tilemap in _wallTilemaps)
        {
            var cells = tilemap.CellBounds;
            if (tilemap.TileCount == 0)
            {
                continue;
            }
            var a = tilemap.CellToWorld(cells.Min);
            var b = tilemap.CellToWorld(new Vector3Int(cells.XMax, cells.YMax, cells.Min.Z));
            min = Vector2.Min(min, Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            max = Vector2.Max(max, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }
        foreach (var collider in _obstacleColliders)
        {
            if (collider.TryComputeWorldShape(out var shape))
            {
                shape.GetBounds(out var lo, out var hi);
                min = Vector2.Min(min, lo);
                max = Vector2.Max(max, hi);
            }
        }

        var nodeSize = Vector2.One;
        var anchor = Vector2.Zero;
        if (_wallTilemaps.Count > 0)
        {
            var first = _wallTilemaps[0];
            var cellSize = first.CellSize;
            var scale = first.Transform.LossyScale;
            nodeSize = new Vector2(MathF.Abs(cellSize.X * scale.X), MathF.Abs(cellSize.Y * scale.Y));
            var corner = first.CellToWorld(Vector3Int.Zero);
            anchor = new Vector2(corner.X, corner.Y);
        }
        if (!(min.X <= max.X))
        {
            min = max = anchor;
        }
        var origin = anchor + new Vector2(
            (MathF.Floor((min.X - anchor.X) / nodeSize.X) - 1f) * nodeSize.X,
            (MathF.Floor((min.Y - anchor.Y) / nodeSize.Y) - 1f) * nodeSize.Y);
        var width = (int)MathF.Ceiling((max.X - origin.X) / nodeSize.X) + 1;
        var height = (int)MathF.Ceiling((max.Y - origin.Y) / nodeSize.Y) + 1;
        return new GridGraph(width, height, nodeSize, origin);
    }

    // What the node tests read, taken once before a scan or a batch of updates instead of once per node: each wall
    // tilemap with the world box of its cells (a cell wider, against rounding), each obstacle's shape with its box.
    private void SnapshotObstacles()
    {
        _wallAreas.Clear();
        foreach (var tilemap in _wallTilemaps)
        {
            if (!tilemap.IsAlive() || tilemap.TileCount == 0)
            {
                continue;
            }
            var cells = tilemap.CellBounds;
            int x0 = cells.XMin - 1, y0 = cells.YMin - 1, x1 = cells.XMax + 1, y1 = cells.YMax + 1;
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var corner in (ReadOnlySpan<Vector3Int>)[new(x0, y0, 0), new(x1, y0, 0), new(x0, y1, 0), new(x1, y1, 0)])
            {
                var world = tilemap.CellToWorld(corner);
                min = Vector2.Min(min, new Vector2(world.X, world.Y));
                max = Vector2.Max(max, new Vector2(world.X, world.Y));
            }
            _wallAreas.Add((tilemap, min, max));
        }
        _obstacleShapes.Clear();
        foreach (var collider in _obstacleColliders)
        {
            if (collider.IsAlive() && collider.TryComputeWorldShape(out var shape))
            {
                shape.GetBounds(out var min, out var max);
                _obstacleShapes.Add((shape, min, max));
            }
        }
    }

    private bool IsBlocked(GridGraph graph, int x, int y)
    {
        var centre = graph.NodeCenter(x, y);
        foreach (var (tilemap, min, max) in _wallAreas)
        {
            if (centre.X >= min.X && centre.X <= max.X && centre.Y >= min.Y && centre.Y <= max.Y
                && tilemap.HasTile(tilemap.WorldToCell(new Vector3(centre, 0f))))
            {
                return true;
            }
        }
        if (_obstacleShapes.Count == 0)
        {
            return false;
        }
        var radius = ColliderProbeRadius * MathF.Min(graph.NodeSize.X, graph.NodeSize.Y);
        var probe = WorldShape.Circle(centre, radius);
        foreach (var (shape, min, max) in _obstacleShapes)
        {
            if (centre.X + radius >= min.X && centre.X - radius <= max.X && centre.Y + radius >= min.Y && centre.Y - radius <= max.Y
                && Geometry2D.Overlap(probe, shape))
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct Request(Seeker? Seeker, Path Path, int Version, Action<Path>? Callback);
}
