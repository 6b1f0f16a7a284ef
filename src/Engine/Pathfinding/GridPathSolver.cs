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
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _seenStamp;
    private readonly int[] _closedStamp;
    private readonly int[] _heapIndex;
    private readonly int[] _heap;
    private readonly float[] _stepCost = new float[8];
    private readonly Stack<int> _reverse = new();
    private int _heapCount;
    private int _stamp;

    public GridPathSolver(GridGraph graph)
    {
        _graph = graph;
        var n = graph.NodeCount;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seenStamp = new int[n];
        _closedStamp = new int[n];
        _heapIndex = new int[n];
        _heap = new int[n];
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
        for (var node = endNode; node != startNode; node = _parent[node])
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
            Array.Clear(_seenStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        var width = _graph.Width;
        var ex = endNode % width;
        var ey = endNode / width;
        _heapCount = 0;
        _g[startNode] = 0f;
        _parent[startNode] = startNode;
        _seenStamp[startNode] = _stamp;
        _f[startNode] = Heuristic(startNode % width, startNode / width, ex, ey);
        Push(startNode);

        while (_heapCount > 0)
        {
            var current = Pop();
            if (current == endNode)
            {
                return true;
            }
            _closedStamp[current] = _stamp;
            var cx = current % width;
            var cy = current / width;
            for (var i = 0; i < 8; i++)
            {
                var nx = cx + s_dx[i];
                var ny = cy + s_dy[i];
                if (!_graph.IsWalkable(nx, ny))
                {
                    continue;
                }
                // A diagonal step needs both sides free, so paths never clip a wall corner.
                if (i >= 4 && (!_graph.IsWalkable(cx + s_dx[i], cy) || !_graph.IsWalkable(cx, cy + s_dy[i])))
                {
                    continue;
                }
                var next = ny * width + nx;
                if (_closedStamp[next] == _stamp)
                {
                    continue;
                }
                var g = _g[current] + _stepCost[i];
                if (_seenStamp[next] == _stamp)
                {
                    if (g >= _g[next])
                    {
                        continue;
                    }
                    _g[next] = g;
                    _f[next] = g + Heuristic(nx, ny, ex, ey);
                    _parent[next] = current;
                    SiftUp(_heapIndex[next]);
                }
                else
                {
                    _seenStamp[next] = _stamp;
                    _g[next] = g;
                    _f[next] = g + Heuristic(nx, ny, ex, ey);
                    _parent[next] = current;
                    Push(next);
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

    // Ties in f go to the larger g (the node nearer the goal), which keeps the search narrow on open floors.
    private bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    private void Push(int node)
    {
        _heap[_heapCount] = node;
        _heapIndex[node] = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int index)
    {
        var node = _heap[index];
        while (index > 0)
        {
            var parentIndex = (index - 1) >> 1;
            var parent = _heap[parentIndex];
            if (!Less(node, parent))
            {
                break;
            }
            _heap[index] = parent;
            _heapIndex[parent] = index;
            index = parentIndex;
        }
        _heap[index] = node;
        _heapIndex[node] = index;
    }

    private void SiftDown(int index)
    {
        var node = _heap[index];
        while (true)
        {
            var child = 2 * index + 1;
            if (child >= _heapCount)
            {
                break;
            }
            if (child + 1 < _heapCount && Less(_heap[child + 1], _heap[child]))
            {
                child++;
            }
            if (!Less(_heap[child], node))
            {
                break;
            }
            _heap[index] = _heap[child];
            _heapIndex[_heap[index]] = index;
            index = child;
        }
        _heap[index] = node;
        _heapIndex[node] = index;
    }
}
