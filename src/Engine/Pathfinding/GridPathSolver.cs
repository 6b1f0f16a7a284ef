using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// A* with jump points over a <see cref="GridGraph"/> with eight neighbours and no corner cutting. All working arrays
/// are kept between searches, so a search allocates nothing once the path's point list has grown to its size.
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
    private readonly bool[] _open;
    private readonly int _stride;
    private int _openVersion = -1;
    private int _endX;
    private int _endY;
    private int _endPadded;

    public GridPathSolver(GridGraph graph)
    {
        _graph = graph;
        var n = graph.NodeCount;
        _nodes = new NodeState[n];
        _heap = new HeapEntry[n];
        _stride = graph.Width + 2;
        _open = new bool[_stride * (graph.Height + 2)];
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

        // Parents are jump points on straight or diagonal lines: the nodes between are walked back one by one.
        var width = _graph.Width;
        for (var node = endNode; node != startNode;)
        {
            var parent = _nodes[node].Parent;
            int x = node % width, y = node / width, px = parent % width, py = parent / width;
            var sx = Math.Sign(px - x);
            var sy = Math.Sign(py - y);
            while (x != px || y != py)
            {
                _reverse.Push(y * width + x);
                x += sx;
                y += sy;
            }
            node = parent;
        }
        var points = result.PointBuffer;
        points.EnsureCapacity(_reverse.Count + 1);
        points.Add(ClampOntoNode(start, startNode));
        while (_reverse.Count > 1)
        {
            var node = _reverse.Pop();
            var centre = _graph.NodeCenter(node % width, node / width);
            points.Add(new Vector3(centre, start.Z));
        }
        _reverse.Clear();
        points.Add(ClampOntoNode(end, endNode));
        result.Complete();
    }

    // Jump point search: from each closed node only the directions an optimal path can need are followed, each as
    // far as the next node where the path may have to turn. Costs stay exact, so the path is as short as A* finds.
    private bool Search(int startNode, int endNode)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        RefreshPaddedGrid();
        var width = _graph.Width;
        _endX = endNode % width;
        _endY = endNode / width;
        _endPadded = (_endY + 1) * _stride + _endX + 1;
        _heapCount = 0;
        _nodes[startNode] = new NodeState { G = 0f, Parent = startNode, Seen = _stamp };
        Push(new HeapEntry(Heuristic(startNode % width, startNode / width), 0f, startNode));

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
            var parent = _nodes[current].Parent;
            if (parent == current)
            {
                for (var i = 0; i < 8; i++)
                {
                    TryJump(current, cx, cy, s_dx[i], s_dy[i]);
                }
                continue;
            }
            var dx = Math.Sign(cx - parent % width);
            var dy = Math.Sign(cy - parent / width);
            if (dx != 0 && dy != 0)
            {
                TryJump(current, cx, cy, 0, dy);
                TryJump(current, cx, cy, dx, 0);
                TryJump(current, cx, cy, dx, dy);
            }
            else
            {
                // Along a straight run only the run itself is natural; a side opens where the wall behind it ends.
                TryJump(current, cx, cy, dx, dy);
                var at = (cy + 1) * _stride + cx + 1;
                var side = dx != 0 ? _stride : 1;
                var back = dx + dy * _stride;
                for (var sign = -1; sign <= 1; sign += 2)
                {
                    if (_open[at + sign * side] && !_open[at + sign * side - back])
                    {
                        var sx = dx != 0 ? 0 : sign;
                        var sy = dx != 0 ? sign : 0;
                        TryJump(current, cx, cy, sx, sy);
                        TryJump(current, cx, cy, dx + sx, dy + sy);
                    }
                }
            }
        }
        return false;
    }

    private void TryJump(int current, int x, int y, int dx, int dy)
    {
        var steps = Jump(x, y, dx, dy, out var next);
        if (steps == 0)
        {
            return;
        }
        ref var state = ref _nodes[next];
        if (state.Closed == _stamp)
        {
            return;
        }
        var stepCost = dx == 0 ? _stepCost[2] : dy == 0 ? _stepCost[0] : _stepCost[4];
        var g = _nodes[current].G + steps * stepCost;
        var seen = state.Seen == _stamp;
        if (seen && g >= state.G)
        {
            return;
        }
        state.G = g;
        state.Parent = current;
        var width = _graph.Width;
        var entry = new HeapEntry(g + Heuristic(next % width, next / width), g, next);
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

    // Steps from (x, y) in one direction until a node where the path may turn, the goal, or a wall; returns the
    // number of steps taken to that node, or 0 when there is none. Works on the padded grid, whose border is wall.
    private int Jump(int x, int y, int dx, int dy, out int node)
    {
        ref var open = ref MemoryMarshal.GetArrayDataReference(_open);
        var stride = _stride;
        var vertical = dy * stride;
        var step = dx + vertical;
        var at = (y + 1) * stride + x + 1;
        var diagonal = dx != 0 && dy != 0;
        var steps = 0;
        node = -1;
        while (true)
        {
            // A diagonal step needs both sides free, so paths never clip a wall corner.
            if (!Unsafe.Add(ref open, at + step)
                || (diagonal && (!Unsafe.Add(ref open, at + dx) || !Unsafe.Add(ref open, at + vertical))))
            {
                return 0;
            }
            at += step;
            steps++;
            if (at == _endPadded)
            {
                break;
            }
            if (diagonal)
            {
                if (ScanFindsJumpPoint(at, dx, stride) || ScanFindsJumpPoint(at, vertical, 1))
                {
                    break;
                }
            }
            else if (HasForcedNeighbour(at, step, dx != 0 ? stride : 1))
            {
                break;
            }
        }
        node = (at / stride - 1) * _graph.Width + at % stride - 1;
        return steps;
    }

    private bool ScanFindsJumpPoint(int at, int step, int side)
    {
        ref var open = ref MemoryMarshal.GetArrayDataReference(_open);
        while (Unsafe.Add(ref open, at + step))
        {
            at += step;
            if (at == _endPadded || HasForcedNeighbour(at, step, side))
            {
                return true;
            }
        }
        return false;
    }

    // On a straight run, a free side cell whose cell behind is a wall can only be reached through this node.
    private bool HasForcedNeighbour(int at, int step, int side)
    {
        ref var open = ref MemoryMarshal.GetArrayDataReference(_open);
        return (Unsafe.Add(ref open, at - side) && !Unsafe.Add(ref open, at - side - step))
            || (Unsafe.Add(ref open, at + side) && !Unsafe.Add(ref open, at + side - step));
    }

    // The graph's walkable flags with a wall border, so the jumps need no range checks (every read is one cell from
    // a free node, so inside the border); refreshed when the graph changes.
    private void RefreshPaddedGrid()
    {
        if (_openVersion == _graph.Version)
        {
            return;
        }
        Array.Clear(_open);
        for (var y = 0; y < _graph.Height; y++)
        {
            for (var x = 0; x < _graph.Width; x++)
            {
                _open[(y + 1) * _stride + x + 1] = _graph.IsWalkable(x, y);
            }
        }
        _openVersion = _graph.Version;
    }

    // Octile distance in world units: exact on an empty grid, so it never overestimates.
    private float Heuristic(int x, int y)
    {
        var nx = Math.Abs(x - _endX);
        var ny = Math.Abs(y - _endY);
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
