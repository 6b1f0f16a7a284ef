/*
 * Tests path requests through a running scene: a Pathfinder scans walls and colliders into a graph
 * on a frame step, and Seekers ask it for paths that arrive by callback on a later step. Most
 * tests build the walls first, then call StartPathfinder, request a path and step the host to have
 * it delivered. The later tests settle which callbacks run, and in which frame, when requests are
 * replaced, cancelled, nested or made with a reused Path.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;
using Zelka.Engine.Tests.Physics;
using Path = Zelka.Engine.Pathfinding.Path;

namespace Zelka.Engine.Tests.Pathfinding;

/// <summary>
/// Pathfinder.Active is static, so these tests must not run in parallel with others that use the
/// engine's static state.
/// </summary>
[Collection("Engine statics")]
public sealed class PathfinderTests
{
    // A wall at x = 4 from y = 0 to 6 on an open floor; the corner tiles at y = 7 only widen the scanned area.
    private static Tilemap BuildWall() => PhysicsFixture.Walls("Walls", Vector2.Zero,
        "#........#",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....",
        "....#.....");

    /// <summary>
    /// The step makes the pathfinder scan, so walls and colliders must exist before this call to be
    /// in the graph. Later changes need UpdateGraph.
    /// </summary>
    private static Pathfinder StartPathfinder(TestHost host)
    {
        var pathfinder = new SceneObject("Pathfinder").AddComponent<Pathfinder>();
        host.Step();
        return pathfinder;
    }

    private static Seeker NewSeeker(string name) => new SceneObject(name).AddComponent<Seeker>();

    [Fact]
    public void ThePathfinderIsActiveOnlyOnceItHasScanned()
    {
        using var host = new TestHost();
        BuildWall();
        var pathfinder = new SceneObject("Pathfinder").AddComponent<Pathfinder>();

        // Adding the component is not enough: Active stays null until the step has run the scan,
        // so no one can pick up a pathfinder without a graph.
        Assert.Null(Pathfinder.Active);
        host.Step();
        Assert.Same(pathfinder, Pathfinder.Active);
        Assert.Equal(Vector2.One, pathfinder.Graph!.NodeSize);
    }

    [Fact]
    public void TheScanTakesWallsFromInactiveLevelsAndStaticCollidersOnTheObstacleLayer()
    {
        using var host = new TestHost();
        var level = new SceneObject("Level 2");
        var walls = PhysicsFixture.Walls("Walls", new Vector2(10f, 0f), "#");
        // Moves the walls' parent object under the level, so that deactivating the level takes the
        // walls with it. Their single tile covers x = 10 to 11 and must still block.
        walls.SceneObject.Transform.Parent!.SetParent(level.Transform);
        level.SetActive(false);
        var pillar = PhysicsFixture.Box("Pillar", new Vector2(2.5f, 0.5f), Vector2.One, layer: LayerMask.NameToLayer("Obsatcle"));
        var crate = PhysicsFixture.Box("Crate", new Vector2(5.5f, 0.5f), Vector2.One);
        PhysicsFixture.Body(crate, RigidbodyType2D.Static);

        var graph = StartPathfinder(host).Graph!;

        bool Walkable(float x, float y)
        {
            // A point outside the graph is clamped to an edge node, so the probes below only mean
            // something inside the scanned area.
            var (nx, ny) = graph.ClampedNodeAt(new Vector2(x, y));
            return graph.IsWalkable(nx, ny);
        }
        Assert.False(Walkable(10.5f, 0.5f));
        Assert.False(Walkable(2.5f, 0.5f));
        // The crate is on the default layer, so it is no obstacle for paths.
        Assert.True(Walkable(5.5f, 0.5f));
        // Open floor between pillar and crate, which shows that the scan has not simply blocked
        // everything.
        Assert.True(Walkable(3.5f, 0.5f));
    }

    [Fact]
    public void ASeekersPathGoesAroundTheWallAndArrivesAtTheStartOfTheNextFrame()
    {
        using var host = new TestHost();
        BuildWall();
        StartPathfinder(host);
        var seeker = NewSeeker("Enemy");
        Path? delivered = null;
        var events = 0;
        seeker.PathCompleted += _ => events++;

        // The Path object is returned at once but is filled later. The callback receives this same
        // object, and the PathCompleted event fires once beside it.
        var requested = seeker.StartPath(new Vector3(2.5f, 5.5f, 0f), new Vector3(6.5f, 5.5f, 0f), p => delivered = p);
        Assert.Null(delivered);
        Assert.False(seeker.IsDone);
        host.Step();

        Assert.Same(requested, delivered);
        Assert.Equal(1, events);
        Assert.False(delivered!.Error);
        Assert.True(delivered.IsStartToEnd);
        // Over the wall's top end (y = 7) and back down: longer than the straight 4 units.
        Assert.Contains(delivered.Points, p => p.Y > 7f);
        // The route has to pass over (4, 7) without cutting the wall's corners. Two diagonals and
        // four straight steps come to about 6.83.
        Assert.True(delivered.TotalLength > 5f);
        Assert.DoesNotContain(delivered.Points, p => p.X > 4f && p.X < 5f && p.Y < 7f);
    }

    [Fact]
    public void AGapOpenedByAGraphUpdateIsUsedByTheNextRequests()
    {
        using var host = new TestHost();
        var walls = BuildWall();
        var pathfinder = StartPathfinder(host);
        var start = new Vector3(2.5f, 5.5f, 0f);
        var end = new Vector3(6.5f, 5.5f, 0f);
        // ComputePath answers at once, without a frame step. Only the length is kept, as the value
        // to compare with once the wall is open.
        var before = pathfinder.ComputePath(start, end).TotalLength;

        walls.SetTile(new Vector3Int(4, 5, 0), null);
        // The bounds are centred on the removed tile and, at 0.65 wide, stay within its cell, so a
        // small update must be enough to free that node.
        pathfinder.UpdateGraph(new Bounds(new Vector3(4.5f, 5.5f, 0f), new Vector3(0.65f, 0.65f, 0.65f)));
        var seeker = NewSeeker("Enemy");
        Path? delivered = null;
        seeker.StartPath(start, end, p => delivered = p);
        host.Step();

        Assert.True(before > 5f);
        // With the gap open the path runs straight from x = 2.5 to 6.5, which is 4 units, both for
        // the seeker and for a direct computation.
        Assert.Equal(4f, delivered!.TotalLength, 3);
        Assert.Equal(4f, pathfinder.ComputePath(start, end).TotalLength, 3);
    }

    [Fact]
    public void AnUnreachableTargetIsDeliveredAsAnError()
    {
        using var host = new TestHost();
        PhysicsFixture.Walls("Box", Vector2.Zero, "#####", "#...#", "#####");
        StartPathfinder(host);
        var seeker = NewSeeker("Enemy");
        Path? delivered = null;

        // The target is in a closed room and the start is outside it. The expected error also
        // means that the start is not snapped into the room, where a route would exist.
        seeker.StartPath(new Vector3(-2f, 1.5f, 0f), new Vector3(2.5f, 1.5f, 0f), p => delivered = p);
        host.Step();

        Assert.True(delivered!.Error);
        Assert.NotEmpty(delivered.ErrorText);
    }

    [Fact]
    public void ANewRequestSupersedesThePendingOneAndCancelledRequestsNeverCallBack()
    {
        using var host = new TestHost();
        BuildWall();
        StartPathfinder(host);
        var first = NewSeeker("First");
        var second = NewSeeker("Second");
        var third = NewSeeker("Third");
        var calls = new List<string>();

        first.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 1f, 0f), _ => calls.Add("first old"));
        second.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 2f, 0f), _ => calls.Add("second"));
        first.StartPath(new Vector3(1f, 1f, 0f), new Vector3(3f, 1f, 0f), _ => calls.Add("first new"));
        third.StartPath(new Vector3(1f, 1f, 0f), new Vector3(3f, 3f, 0f), _ => calls.Add("third"));
        third.CancelCurrentPathRequest();
        host.Step();

        // Results come in the order of the requests still standing. The first seeker's second
        // request replaced its earlier one and queued behind the second seeker, and the third was
        // cancelled before the step.
        Assert.Equal(new[] { "second", "first new" }, calls);
        Assert.True(first.IsDone);
    }

    [Fact]
    public void ASeekerThatIsDestroyedBeforeItsResultNeverCallsBack()
    {
        using var host = new TestHost();
        BuildWall();
        StartPathfinder(host);
        var seeker = NewSeeker("Enemy");
        var calls = 0;

        seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 1f, 0f), _ => calls++);
        EngineObject.Destroy(seeker.SceneObject);
        // Two steps, so that a callback which came a frame late would be caught as well.
        host.Step(2);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void ARequestMadeInACallbackWaitsForTheFollowingFrame()
    {
        using var host = new TestHost();
        BuildWall();
        StartPathfinder(host);
        var seeker = NewSeeker("Enemy");
        var calls = new List<int>();

        seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 1f, 0f), _ =>
        {
            calls.Add(Time.FrameCount);
            // This request is made while results are being delivered. It must wait for the next
            // frame, so a seeker that asks again in its callback cannot keep one frame busy
            // without end.
            seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 2f, 0f), _ => calls.Add(Time.FrameCount));
        });
        host.Step(2);

        Assert.Equal(2, calls.Count);
        Assert.Equal(calls[0] + 1, calls[1]);
    }

    [Fact]
    public void APathRefilledByANewRequestAnswersOnlyThatRequest()
    {
        using var host = new TestHost();
        BuildWall();
        StartPathfinder(host);
        var seeker = NewSeeker("Enemy");
        var owned = new Path();
        var calls = new List<string>();

        // The caller supplies the Path here, and the next request reuses it while this one is
        // still pending. Both share one object, so the outdated request must be told apart by more
        // than the path itself.
        seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 1f, 0f), owned, _ => calls.Add("old"));
        var returned = seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(3f, 1f, 0f), owned, p => calls.Add($"new {p.End.X}"));
        host.Step();
        seeker.StartPath(new Vector3(1f, 1f, 0f), new Vector3(2f, 2f, 0f), owned, p => calls.Add($"next {p.End.Y}"));
        // Reusing the path empties its points as soon as the request is made, so old points must
        // be read or copied before asking again.
        Assert.Empty(owned.Points);
        host.Step();

        Assert.Same(owned, returned);
        // The end coordinates in the text show that each callback saw the path of its own request:
        // x = 3 for the second and y = 2 for the third.
        Assert.Equal(new[] { "new 3", "next 2" }, calls);
        Assert.True(owned.IsDone);
        Assert.NotEmpty(owned.Points);
    }
}
