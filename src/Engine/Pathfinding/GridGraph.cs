using System.Numerics;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// A rectangular grid of walkable flags. Node (0, 0) has its lower-left corner at <see cref="Origin"/>; nodes are
/// <see cref="NodeSize"/> world units wide and tall, matching the tile grid they were scanned from.
/// </summary>
internal sealed class GridGraph
{
    private readonly bool[] _walkable;

    public GridGraph(int width, int height, Vector2 nodeSize, Vector2 origin)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!(nodeSize.X > 0f) || !(nodeSize.Y > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(nodeSize), nodeSize, "Node size must be positive.");
        }
        Width = width;
        Height = height;
        NodeSize = nodeSize;
        Origin = origin;
        _walkable = new bool[width * height];
        Array.Fill(_walkable, true);
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 NodeSize { get; }

    public Vector2 Origin { get; }

    public int NodeCount => _walkable.Length;

    /// <summary>Bumps whenever a walkable flag changes.</summary>
    public int Version { get; private set; }

    public bool IsWalkable(int x, int y) => InRange(x, y) && _walkable[y * Width + x];

    public void SetWalkable(int x, int y, bool walkable)
    {
        if (!InRange(x, y))
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Node ({x}, {y}) is outside the {Width}x{Height} graph.");
        }
        ref var flag = ref _walkable[y * Width + x];
        if (flag != walkable)
        {
            flag = walkable;
            Version++;
        }
    }

    public bool InRange(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Vector2 NodeCenter(int x, int y) => Origin + new Vector2((x + 0.5f) * NodeSize.X, (y + 0.5f) * NodeSize.Y);

    /// <summary>The node whose square holds the point, clamped into the graph.</summary>
    public (int X, int Y) ClampedNodeAt(Vector2 world)
    {
        var local = (world - Origin) / NodeSize;
        var x = (int)MathF.Floor(Math.Clamp(local.X, 0f, Width - 1));
        var y = (int)MathF.Floor(Math.Clamp(local.Y, 0f, Height - 1));
        return (x, y);
    }

    /// <summary>The node range (inclusive) whose squares touch the world rectangle, clamped into the graph.</summary>
    public bool TryGetNodeRange(Vector2 min, Vector2 max, out (int X, int Y) from, out (int X, int Y) to)
    {
        var lo = (min - Origin) / NodeSize;
        var hi = (max - Origin) / NodeSize;
        var x0 = Math.Max(0, (int)MathF.Floor(lo.X));
        var y0 = Math.Max(0, (int)MathF.Floor(lo.Y));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor(hi.X));
        var y1 = Math.Min(Height - 1, (int)MathF.Floor(hi.Y));
        from = (x0, y0);
        to = (x1, y1);
        return x0 <= x1 && y0 <= y1;
    }

    /// <summary>The walkable node nearest to the point (by distance to its centre), or -1 when none is walkable.</summary>
    internal int NearestWalkableNode(Vector2 world)
    {
        var (cx, cy) = ClampedNodeAt(world);
        if (_walkable[cy * Width + cx])
        {
            return cy * Width + cx;
        }
        var best = -1;
        var bestDistSq = float.PositiveInfinity;
        var maxRing = Math.Max(Width, Height);
        var minStep = MathF.Min(NodeSize.X, NodeSize.Y);
        for (var ring = 1; ring <= maxRing; ring++)
        {
            // Every node of this ring is at least (ring - 1) node sizes from the point's own node edge.
            var ringMin = (ring - 1) * minStep;
            if (best >= 0 && ringMin * ringMin > bestDistSq)
            {
                break;
            }
            for (var dy = -ring; dy <= ring; dy++)
            {
                var onEdgeRow = dy == -ring || dy == ring;
                var step = onEdgeRow ? 1 : 2 * ring;
                for (var dx = -ring; dx <= ring; dx += step)
                {
                    var x = cx + dx;
                    var y = cy + dy;
                    if (!InRange(x, y) || !_walkable[y * Width + x])
                    {
                        continue;
                    }
                    var distSq = Vector2.DistanceSquared(NodeCenter(x, y), world);
                    if (distSq < bestDistSq)
                    {
                        bestDistSq = distSq;
                        best = y * Width + x;
                    }
                }
            }
        }
        return best;
    }
}
