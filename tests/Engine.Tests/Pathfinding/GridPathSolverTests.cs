/*
 * Tests GridPathSolver directly on hand-made GridGraph objects, with no scene or frames. Small
 * maps drawn as text pin down single rules: no corner cutting, snapping out of walls and failing
 * without a route. A randomised test then compares path lengths with ShortestCost, a simple
 * independent search that obeys the same step rules, and a last test measures that a warmed-up
 * solver allocates nothing. If the solver's step rules change, ShortestCost has to change with
 * them.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Path = Zelka.Engine.Pathfinding.Path;

namespace Zelka.Engine.Tests.Pathfinding;

public sealed class GridPathSolverTests
{
    // Rows from the top; '#' is a wall, '.' floor. Node (0, 0) is the bottom-left character, one unit per node.
    private static GridGraph Parse(params string[] rows)
    {
        // The first row sets the width, so the rows must be equally long.
        var graph = new GridGraph(rows[0].Length, rows.Length, Vector2.One, Vector2.Zero);
        for (var row = 0; row < rows.Length; row++)
        {
            for (var x = 0; x < rows[row].Length; x++)
            {
                // Text runs downwards and y upwards, so in a map of three rows the first one lands
                // at y = 2.
                graph.SetWalkable(x, rows.Length - 1 - row, rows[row][x] != '#');
            }
        }
        return graph;
    }

    /// <summary>
    /// Makes a new solver and path for each call, so nothing carries over between searches. Reuse
    /// is covered by the random and allocation tests.
    /// </summary>
    private static Path Solve(GridGraph graph, Vector2 from, Vector2 to)
    {
        var path = new Path();
        new GridPathSolver(graph).Solve(new Vector3(from, 0f), new Vector3(to, 0f), path);
        return path;
    }

    private static void AssertNoPointInWall(GridGraph graph, Path path)
    {
        // The end points are clamped onto their nodes and may touch a wall edge; the nodes between are centres.
        for (var i = 1; i < path.Points.Count - 1; i++)
        {
            var p = path.Points[i];
            var (x, y) = graph.ClampedNodeAt(new Vector2(p.X, p.Y));
            Assert.True(graph.IsWalkable(x, y), $"Point {p} lies in a wall.");
        }
    }

    [Fact]
    public void PathGoesAroundAWallAndReportsItsLength()
    {
        var graph = Parse(
            ".....",
            ".###.",
            ".....");
        // From node (2, 0) to node (2, 2) with the wall between: two steps sideways, two up and
        // two back. Going left or right is equally short, so the asserts leave the side open.
        var path = Solve(graph, new Vector2(2.5f, 0.5f), new Vector2(2.5f, 2.5f));

        Assert.False(path.Error);
        Assert.True(path.IsStartToEnd);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0f), path.Points[0]);
        Assert.Equal(new Vector3(2.5f, 2.5f, 0f), path.Points[^1]);
        AssertNoPointInWall(graph, path);
        // Diagonals past the wall's ends would clip its corners, so the path walks straight round: six steps.
        Assert.Equal(6f, path.TotalLength, 4);
    }

    [Fact]
    public void DiagonalStepsNeverCutAWallCorner()
    {
        var graph = Parse(
            "..",
            "#.");
        var path = Solve(graph, new Vector2(1.5f, 0.5f), new Vector2(0.5f, 1.5f));

        Assert.False(path.Error);
        // The diagonal between the free cells passes the wall's corner, so the path takes two straight steps.
        Assert.Equal(new[] { new Vector3(1.5f, 0.5f, 0f), new Vector3(1.5f, 1.5f, 0f), new Vector3(0.5f, 1.5f, 0f) }, path.Points);
        // Two straight steps of 1; the forbidden diagonal would have measured about 1.41.
        Assert.Equal(2f, path.TotalLength, 4);
    }

    [Fact]
    public void UnreachableTargetFailsWithAnErrorAndNoPoints()
    {
        var graph = Parse(
            "..#..",
            "..#..");
        var path = Solve(graph, new Vector2(0.5f, 0.5f), new Vector2(4.5f, 0.5f));

        Assert.True(path.Error);
        Assert.NotEmpty(path.ErrorText);
        Assert.Empty(path.Points);
        // A failed search counts as done too, so code that waits on IsDone does not wait for ever.
        Assert.True(path.IsDone);
    }

    [Fact]
    public void StartAndEndInsideWallsSnapToTheNearestWalkableNode()
    {
        var graph = Parse(
            "....",
            "##..",
            "....");
        // At y = 1.4 the floor centre below is 0.9 away and the one above 1.1, so the nearest node
        // is unambiguous. From (0, 1) the clamp to node (0, 0) then gives y = 1, its upper edge.
        var path = Solve(graph, new Vector2(0.5f, 1.4f), new Vector2(9f, 1.5f));

        Assert.False(path.Error);
        // The start sits in a wall cell; the nearest floor centre is (0.5, 0.5), and the first point is clamped onto it.
        Assert.Equal(new Vector3(0.5f, 1f, 0f), path.Points[0]);
        // The end lies outside the graph and snaps to the nearest node on its row.
        Assert.Equal(new Vector3(4f, 1.5f, 0f), path.Points[^1]);
        AssertNoPointInWall(graph, path);
    }

    [Fact]
    public void AGraphWithoutFloorFailsTheRequest()
    {
        // There is no walkable node to snap either end to, so the solver must report an error.
        var graph = Parse("##");
        var path = Solve(graph, new Vector2(0.5f, 0.5f), new Vector2(1.5f, 0.5f));

        Assert.True(path.Error);
    }

    /// <summary>
    /// The fixed seeds make a failing map repeatable. The cases vary the share of walls and the
    /// node size; the one with nodes of 1 by 0.5 shows up a solver that charges the same for steps
    /// along x and y.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f, 0.1)]
    [InlineData(2, 1f, 1f, 0.3)]
    [InlineData(3, 0.5f, 0.5f, 0.2)]
    [InlineData(4, 1f, 0.5f, 0.25)]
    public void PathsAreAsShortAsAnExhaustiveSearchFindsAndStepOnlyBetweenFreeNeighbours(int seed, float sizeX, float sizeY, double wallShare)
    {
        var random = new Random(seed);
        var size = new Vector2(sizeX, sizeY);
        // Unequal width and height and an origin away from zero expose swapped axes or a forgotten
        // offset.
        var graph = new GridGraph(23, 17, size, new Vector2(-3f, 2f));
        for (var y = 0; y < graph.Height; y++)
        {
            for (var x = 0; x < graph.Width; x++)
            {
                graph.SetWalkable(x, y, random.NextDouble() >= wallShare);
            }
        }
        // One solver and one path serve all 60 trials, so state left over from an earlier search
        // would show as a wrong result.
        var solver = new GridPathSolver(graph);
        var path = new Path();
        for (var trial = 0; trial < 60; trial++)
        {
            var (ax, ay) = RandomFreeNode(graph, random);
            var (bx, by) = RandomFreeNode(graph, random);
            // Both ends are node centres, so clamping moves neither and the path's length can be
            // compared directly with the reference cost.
            solver.Solve(new Vector3(graph.NodeCenter(ax, ay), 0f), new Vector3(graph.NodeCenter(bx, by), 0f), path);

            var shortest = ShortestCost(graph, ax, ay, bx, by);
            // An infinite reference cost means no route exists, and exactly then the solver must
            // report an error.
            Assert.Equal(double.IsPositiveInfinity(shortest), path.Error);
            if (path.Error)
            {
                continue;
            }
            Assert.Equal(shortest, path.TotalLength, 3);
            for (var i = 1; i < path.Points.Count; i++)
            {
                var (px, py) = graph.ClampedNodeAt(path.Points[i - 1].XY());
                var (qx, qy) = graph.ClampedNodeAt(path.Points[i].XY());
                // The path must list each node it passes, because neighbouring points may lie only
                // one node apart and must not repeat a node.
                Assert.True(Math.Abs(qx - px) <= 1 && Math.Abs(qy - py) <= 1 && (qx, qy) != (px, py), $"step {i} jumps");
                // On a diagonal step (qx, py) and (px, qy) are the two nodes beside it, and both
                // must be free. On a straight step they are just the step's own two ends.
                Assert.True(graph.IsWalkable(qx, qy) && graph.IsWalkable(qx, py) && graph.IsWalkable(px, qy), $"step {i} cuts a wall");
            }
        }
    }

    /// <summary>
    /// Draws until it hits floor, so the graph must have at least one walkable node.
    /// </summary>
    private static (int X, int Y) RandomFreeNode(GridGraph graph, Random random)
    {
        while (true)
        {
            var x = random.Next(graph.Width);
            var y = random.Next(graph.Height);
            if (graph.IsWalkable(x, y))
            {
                return (x, y);
            }
        }
    }

    // Plain Dijkstra over every node, in doubles: the reference for the shortest length.
    private static double ShortestCost(GridGraph graph, int ax, int ay, int bx, int by)
    {
        var cost = new double[graph.Width, graph.Height];
        foreach (var (x, y) in Nodes(graph))
        {
            // Infinity marks a node as not reached, and it is what the method returns when no
            // route exists.
            cost[x, y] = double.PositiveInfinity;
        }
        var queue = new PriorityQueue<(int X, int Y), double>();
        cost[ax, ay] = 0;
        queue.Enqueue((ax, ay), 0);
        // The diagonal follows from the node size: 1 by 0.5 gives about 1.118.
        var diagonal = graph.NodeSize.Length();
        while (queue.TryDequeue(out var node, out var at))
        {
            // The queue cannot lower a priority, so a node is queued again whenever a cheaper way
            // to it turns up. Entries dearer than the recorded cost are outdated and skipped.
            if (at > cost[node.X, node.Y])
            {
                continue;
            }
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var (nx, ny) = (node.X + dx, node.Y + dy);
                    // Skips the node itself, walls and diagonals that touch a wall. At the border
                    // nx or ny can be -1 or one past the end, so IsWalkable has to return false
                    // there, before the cost array is indexed.
                    if ((dx, dy) == (0, 0) || !graph.IsWalkable(nx, ny) || !graph.IsWalkable(nx, node.Y) || !graph.IsWalkable(node.X, ny))
                    {
                        continue;
                    }
                    var next = at + (dx != 0 && dy != 0 ? diagonal : dx != 0 ? graph.NodeSize.X : graph.NodeSize.Y);
                    if (next < cost[nx, ny])
                    {
                        cost[nx, ny] = next;
                        queue.Enqueue((nx, ny), next);
                    }
                }
            }
        }
        return cost[bx, by];
    }

    private static IEnumerable<(int X, int Y)> Nodes(GridGraph graph)
    {
        for (var y = 0; y < graph.Height; y++)
        {
            for (var x = 0; x < graph.Width; x++)
            {
                yield return (x, y);
            }
        }
    }

    [Fact]
    public void ARepeatedSearchAllocatesNothing()
    {
        var graph = new GridGraph(64, 64, new Vector2(0.5f, 0.5f), new Vector2(-16f, -16f));
        // The wall fills column 32 up to y = 59 and leaves a gap of four nodes at the top. With
        // both ends near the bottom, the search has to cover much of the graph.
        for (var y = 0; y < 60; y++)
        {
            graph.SetWalkable(32, y, false);
        }
        var solver = new GridPathSolver(graph);
        var path = new Path();
        var from = new Vector3(-15f, -15f, 0f);
        var to = new Vector3(15f, -15f, 0f);
        // A first run lets the solver and the path grow their buffers before anything is measured.
        solver.Solve(from, to, path);
        Assert.False(path.Error);

        // Steady-state allocation shows in every window; the runtime's one-off work in one at most.
        var fewest = long.MaxValue;
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            // The counter covers this thread only, so tests running in parallel do not disturb it.
            // One window of ten searches with no allocation is enough to end the loop and pass.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                solver.Solve(from, to, path);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.False(path.Error);
    }
}
