using System.Numerics;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// A* over a <see cref="GridGraph"/> with eight neighbours and no corner cutting. All working arrays are kept between
/// searches, so a search allocates nothing once the path's point list has grown to its size.
/// </summary>
internal sealed class GridPathSolver
{
    private static readonly int[] s_dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_dy = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly GridGraph _graph;
    private readonly NodeState[] _nodes;
    private readonly HeapEntry[] _heap;
    private readonly float[] _stepCost = new float[8];
    private readonly Stack<int> _reverse = new();
    private int _heapCount;
    private int _stamp;

    public GridPathSolver(GridGraph graph)
    {
        _graph = graph;
        var n = graph.NodeCount;
        _nodes = new NodeState[n];
        _heap = new HeapEntry[n];
        var size = graph.NodeSize;
        var diagonal = size.Length();
        for (var i = 0; i < 8; i++)
        {
            _stepCost[i] = i < 2 ? size.X : i < 4 ? size.Y : diagonal;
        }
    }

    public GridGraph Graph => _graph;

    public void Solve(Vector3 start, Vector3 end, Path result)
    {
        result.Reset(start, end);
        var startNode = _graph.NearestWalkableNode(new Vector2(start.X, start.Y));
        if (startNode < 0)
        {
            result.Fail("No walkable node near the start point.");
            return;
        }
        var endNode = _graph.NearestWalkableNode(new Vector2(end.X, end.Y));
        if (!Search(startNode, endNode))
        {
            result.Fail("The end point is not reachable from the start point.");
            return;
        }

        var points = result.PointBuffer;
        for (var node = endNode; node != startNode; node = _nodes[node].Parent)
        {
            _reverse.Push(node);
        }
        points.Add(ClampOntoNode(start, startNode));
        while (_reverse.Count > 1)
        {
            var node = _reverse.Pop();
            var centre = _graph.NodeCenter(node % _graph.Width, node / _graph.Width);
            points.Add(new Vector3(centre, start.Z));
        }
        _reverse.Clear();
        points.Add(ClampOntoNode(end, endNode));
        result.Complete();
    }

    private bool Search(int startNode, int endNode)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        var width = _graph.Width;
        var ex = endNode % width;
        var ey = endNode / width;
        _heapCount = 0;
        _nodes[startNode] = new NodeState { G = 0f, Parent = startNode, Seen = _stamp };
        Push(new HeapEntry(Heuristic(startNode % width, startNode / width, ex, ey), 0f, startNode));

        while (_heapCount > 0)
        {
            var current = Pop();
            if (current == endNode)
            {
                return true;
            }
            _nodes[current].Closed = _stamp;
            var cx = current % width;
            var cy = current / width;
            var currentG = _nodes[current].G;
            for (var i = 0; i < 8; i++)
            {
                var nx = cx + s_dx[i];
                var ny = cy + s_dy[i];
                if (!_graph.IsWalkable(nx, ny))
                {
                    continue;
                }
                // A diagonal step needs both sides free, so paths never clip a wall corner.
                if (i >= 4 && (!_graph.IsWalkable(nx, cy) || !_graph.IsWalkable(cx, ny)))
                {
                    continue;
                }
                var next = ny * width + nx;
                ref var state = ref _nodes[next];
                if (state.Closed == _stamp)
                {
                    continue;
                }
                var g = currentG + _stepCost[i];
                var seen = state.Seen == _stamp;
                if (seen && g >= state.G)
                {
                    continue;
                }
                state.G = g;
                state.Parent = current;
                var entry = new HeapEntry(g + Heuristic(nx, ny, ex, ey), g, next);
                if (seen)
                {
                    var index = state.HeapIndex;
                    _heap[index] = entry;
                    SiftUp(index);
                }
                else
                {
                    state.Seen = _stamp;
                    Push(entry);
                }
            }
        }
        return false;
    }

    // Octile distance in world units: exact on an empty grid, so it never overestimates.
    private float Heuristic(int x, int y, int ex, int ey)
    {
        var nx = Math.Abs(x - ex);
        var ny = Math.Abs(y - ey);
        var diagonalSteps = Math.Min(nx, ny);
        return diagonalSteps * _stepCost[4] + (nx - diagonalSteps) * _stepCost[0] + (ny - diagonalSteps) * _stepCost[2];
    }

    private Vector3 ClampOntoNode(Vector3 point, int node)
    {
        var size = _graph.NodeSize;
        var min = _graph.Origin + new Vector2(node % _graph.Width * size.X, node / _graph.Width * size.Y);
        var clamped = Vector2.Clamp(new Vector2(point.X, point.Y), min, min + size);
        return new Vector3(clamped, point.Z);
    }

    private void Push(HeapEntry entry)
    {
        _heap[_heapCount] = entry;
        _nodes[entry.Node].HeapIndex = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        var top = _heap[0].Node;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _nodes[last.Node].HeapIndex = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int index)
    {
        var entry = _heap[index];
        while (index > 0)
        {
            var parentIndex = (index - 1) >> 1;
            var parent = _heap[parentIndex];
            if (!entry.Before(parent))
            {
                break;
            }
            _heap[index] = parent;
            _nodes[parent.Node].HeapIndex = index;
            index = parentIndex;
        }
        _heap[index] = entry;
        _nodes[entry.Node].HeapIndex = index;
    }

    private void SiftDown(int index)
    {
        var entry = _heap[index];
        while (true)
        {
            var child = 2 * index + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && _heap[child + 1].Before(_heap[child]))
            {
                child++;
            }
            if (!_heap[child].Before(entry))
            {
                break;
            }
            _heap[index] = _heap[child];
            _nodes[_heap[index].Node].HeapIndex = index;
            index = child;
        }
        _heap[index] = entry;
        _nodes[entry.Node].HeapIndex = index;
    }

    // Everything a search keeps per node sits together, so a neighbour costs one cache line.
    private struct NodeState
    {
        public float G;
        public int Parent;
        public int Seen;
        public int Closed;
        public int HeapIndex;
    }

    // The keys live in the heap itself so that sifting stays within one array.
    private readonly record struct HeapEntry(float F, float G, int Node)
    {
        // Ties in f go to the larger g (the node nearer the goal), which keeps the search narrow on open floors.
        public bool Before(HeapEntry other) => F < other.F || (F == other.F && G > other.G);
    }
}
