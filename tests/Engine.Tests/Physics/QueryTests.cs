/*
 * Checks raycasts, circle casts, overlap queries and closest points against scenes whose distances
 * can be worked out by hand. Each test creates a TestHost, places colliders with the
 * PhysicsFixture builders and queries Physics2D directly, without running a simulation step.
 * Results go into an out parameter or into an array owned by the caller, whose length limits how
 * many are kept. Several tests change a collider between two queries to show that the second one
 * sees the change.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;
using static Zelka.Engine.Tests.Physics.PhysicsFixture;

namespace Zelka.Engine.Tests.Physics;

[Collection("Engine statics")]
public sealed class QueryTests
{
    [Fact]
    public void ARayThatStartsInsideAColliderHitsItAtDistanceZeroFacingBack()
    {
        using var host = new TestHost();
        var box = Box("Crate", Vector2.Zero, new Vector2(2f, 2f));

        // The direction has length 3 on purpose: the expected normal (0, -1) is the reverse of the
        // normalized direction, not of the raw vector.
        Assert.True(Physics2D.Raycast(new Vector2(0.2f, 0.1f), new Vector2(0f, 3f), 5f, out var hit));

        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector2(0f, -1f), hit.Normal);
        Assert.Equal(new Vector2(0.2f, 0.1f), hit.Point);
    }

    [Fact]
    public void StartingInsideIsSkippedWhenQueriesAreToldSo()
    {
        using var host = new TestHost();
        Box("Crate", Vector2.Zero, new Vector2(2f, 2f));
        Box("Wall", new Vector2(5f, 0f), new Vector2(1f, 4f));
        // With this off, the crate around the ray's start is passed over. The wall's near face is
        // at 5 - 0.5 = 4.5.
        Physics2D.QueriesStartInColliders = false;

        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, out var hit));

        // The ray leaves the crate through its far face; that is not an entry, so the wall is the first hit.
        Assert.Equal("Wall", hit.Collider!.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(true, "Sensor")]
    [InlineData(false, "Wall")]
    public void TriggersAreReportedUnlessTheFilterLeavesThemOut(bool includeTriggers, string expected)
    {
        using var host = new TestHost();
        // The sensor is nearer than the wall, so it is the first hit whenever triggers are
        // included; leaving triggers out must let the ray go on to the wall.
        Box("Sensor", new Vector2(2f, 0f), Vector2.One, trigger: true);
        Box("Wall", new Vector2(4f, 0f), Vector2.One);

        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, new ContactFilter2D(Physics2D.AllLayers, includeTriggers), out var hit));

        Assert.Equal(expected, hit.Collider!.SceneObject.Name);
    }

    [Theory]
    [InlineData(8, new[] { "A", "B", "C", "D" })]
    [InlineData(2, new[] { "A", "B" })]
    public void HitsComeNearestFirstAndTruncationKeepsTheNearest(int capacity, string[] expected)
    {
        using var host = new TestHost();
        // Created out of order so that creation order cannot pass for distance order.
        Box("C", new Vector2(6f, 0f), Vector2.One);
        Box("A", new Vector2(2f, 0f), Vector2.One);
        Box("D", new Vector2(8f, 0f), Vector2.One);
        Box("B", new Vector2(4f, 0f), Vector2.One);
        // The array length is the capacity. With room for two, A and B must be kept although C was
        // created first.
        var hits = new RaycastHit2D[capacity];

        var count = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, default, hits);

        Assert.Equal(expected, hits.Take(count).Select(h => h.Collider!.SceneObject.Name));
        Assert.Equal(1.5f, hits[0].Distance, 4);
        // Fraction is the distance divided by the length of the query: box A's face at 1.5 on a
        // ray of 20 gives 0.075.
        Assert.Equal(1.5f / 20f, hits[0].Fraction, 4);
        Assert.Equal(new Vector2(-1f, 0f), hits[0].Normal);
    }

    [Fact]
    public void ATilemapColliderIsOneHitAtItsNearestRun()
    {
        using var host = new TestHost();
        // The tiles form three separate runs, at x 0, 2 and 5 to 6, and the ray at y = 0.5 crosses
        // them all. The result is still one hit, because hits are counted per collider.
        var walls = Walls("Walls", Vector2.Zero, "#.#..##");
        var hits = new RaycastHit2D[8];

        var count = Physics2D.RaycastAll(new Vector2(-1f, 0.5f), Vector2.UnitX, 20f, default, hits);

        Assert.Equal(1, count);
        Assert.Same(walls.GetComponent<TilemapCollider2D>(), hits[0].Collider);
        // The ray starts at x = -1 and the first tile begins at 0.
        Assert.Equal(1f, hits[0].Distance, 4);
    }

    [Fact]
    public void ACircleCastReportsHowFarItsCentreTravelsToTheWallFace()
    {
        using var host = new TestHost();
        // The wall's face is one unit from the cast's origin.
        Box("Wall", new Vector2(1.5f, 0f), new Vector2(1f, 4f));

        Assert.True(Physics2D.CircleCast(Vector2.Zero, 0.18f, Vector2.UnitX, 5f, default, out var hit));

        // The circle's centre stops one radius short of the face: 1 - 0.18 = 0.82. The reported
        // point lies on the face and not at the centre.
        Assert.Equal(0.82f, hit.Distance, 4);
        Assert.Equal(new Vector2(1f, 0f), hit.Point);
        Assert.Equal(new Vector2(-1f, 0f), hit.Normal);
    }

    [Fact]
    public void ACircleCastFindsCollidersAlongALongPathInOrderAndOnceEach()
    {
        using var host = new TestHost();
        var walls = Walls("Walls", new Vector2(0f, 1f), "#########################");
        Circle("Near", new Vector2(3f, 0f), 0.3f);
        // Far sits 0.4 off the path, which is less than the radii sum of 0.25 + 0.3 = 0.55, so the
        // circle still catches it.
        Circle("Far", new Vector2(20f, 0.4f), 0.3f);
        var hits = new RaycastHit2D[8];

        var count = Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitX, 30f, default, hits);

        // The circle grazes nothing of the wall above it (its top reaches 0.25, the wall starts at 1).
        Assert.Equal(new[] { "Near", "Far" }, hits.Take(count).Select(h => h.Collider!.SceneObject.Name));
        // Contact happens when the centres are 0.55 apart, so the cast travels 3 - 0.55 = 2.45.
        Assert.Equal(3f - 0.55f, hits[0].Distance, 3);
        Assert.DoesNotContain(hits.Take(count), h => h.Collider == walls.GetComponent<TilemapCollider2D>());
    }

    [Fact]
    public void ARotatedOverlapBoxReachesWhatTheUnrotatedBoxMisses()
    {
        using var host = new TestHost();
        // A thin box along the x axis, 1.2 long, reaches a point 0.55 away only when turned 90 degrees.
        var target = Circle("Target", new Vector2(0f, 0.55f), 0.05f);
        var results = new Collider2D[4];

        // Unturned, the box reaches 0.1 up, short of the target's lower edge at 0.5. Turned by 90
        // degrees, it reaches 0.6.
        Assert.Equal(0, Physics2D.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.2f), 0f, default, results));
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.2f), 90f, default, results));
        Assert.Same(target, results[0]);
    }

    [Fact]
    public void OverlapQueriesFilterByLayerAndFindEachColliderOnce()
    {
        using var host = new TestHost();
        var enemyLayer = LayerMask.NameToLayer("Enemy");
        var enemy = Box("Enemy", new Vector2(0.5f, 0f), Vector2.One, layer: enemyLayer);
        Box("Crate", new Vector2(-0.5f, 0f), Vector2.One);
        // The two rows cover y -2 to 0, so the wall's top edge runs through the origin and the
        // lower halves of both boxes lie within it.
        var walls = Walls("Walls", new Vector2(-2f, -2f), "####", "####");
        var results = new Collider2D[8];

        // The enemy, the crate and the wall make three; the wall counts once although the circle
        // covers several of its tiles.
        Assert.Equal(3, Physics2D.OverlapCircle(Vector2.Zero, 1.6f, default, results));
        Assert.Equal(1, Physics2D.OverlapCircle(Vector2.Zero, 1.6f, new ContactFilter2D(LayerMask.GetMask("Enemy")), results));
        Assert.Same(enemy, results[0]);
        // The point is inside the enemy, right of the crate's edge at x = 0 and above the wall's
        // top at y = 0.
        Assert.Equal(1, Physics2D.OverlapPoint(new Vector2(0.5f, 0.2f), default, results));
        // The result is the two boxes; the queried collider does not count itself.
        Assert.Equal(2, Physics2D.OverlapCollider(walls.GetComponent<TilemapCollider2D>()!, default, results));
    }

    [Fact]
    public void ChangingAnObjectsLayerRefiltersQueriesAtOnce()
    {
        using var host = new TestHost();
        var box = Box("Crate", new Vector2(2f, 0f), Vector2.One);
        var enemyMask = LayerMask.GetMask("Enemy");

        // The box lies on the ray but is on layer 0, so the mask rejects it. The same ray must hit
        // after the layer change with no step or sync in between.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5f, out _, enemyMask));
        box.SceneObject.Layer = LayerMask.NameToLayer("Enemy");
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5f, out _, enemyMask));
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsLeaveTheWorld()
    {
        using var host = new TestHost();
        var box = Box("Crate", new Vector2(2f, 0f), Vector2.One);

        box.Enabled = false;
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5f, out _));
        // Enabling it again shows that the collider returns to the world, and makes the object's
        // inactive state the sole cause of the last miss.
        box.Enabled = true;
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5f, out _));
        box.SceneObject.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 5f, out _));
    }

    [Fact]
    public void ARemovedTileIsGoneForARayInTheSameFrame()
    {
        using var host = new TestHost();
        var walls = Walls("Walls", Vector2.Zero, "###");

        Assert.True(Physics2D.Raycast(new Vector2(-1f, 0.5f), Vector2.UnitX, 10f, out var before));
        Assert.Equal(1f, before.Distance, 4);
        // Setting null removes the first tile. The ray before it has already met the full wall, so
        // a shape kept from then would give 1 again instead of 2.
        walls.SetTile(new Vector3Int(0, 0, 0), null);
        Assert.True(Physics2D.Raycast(new Vector2(-1f, 0.5f), Vector2.UnitX, 10f, out var after));
        Assert.Equal(2f, after.Distance, 4);
    }

    [Fact]
    public void ClosestPointAndBoundsFollowTheCollidersShape()
    {
        using var host = new TestHost();
        var box = Box("Crate", new Vector2(2f, 1f), new Vector2(2f, 1f));

        // The box spans x 1 to 3 and y 0.5 to 1.5. A point to its left maps onto the left face,
        // while a point inside is returned unchanged.
        Assert.Equal(new Vector2(1f, 1f), box.ClosestPoint(new Vector2(-3f, 1f)));
        Assert.Equal(new Vector2(2.2f, 1.1f), box.ClosestPoint(new Vector2(2.2f, 1.1f)));
        Assert.Equal(new Vector3(1f, 0.5f, 0f), box.Bounds.Min);
        Assert.Equal(new Vector3(3f, 1.5f, 0f), box.Bounds.Max);
    }

    [Fact]
    public void QueriesSeeAMovedTransformAfterSyncTransforms()
    {
        using var host = new TestHost();
        var box = Box("Crate", new Vector2(2f, 0f), Vector2.One);
        box.Transform.Position = new Vector3(4f, 0f, 0f);

        // Carries the new transform into the physics world. The near face is now at 4 - 0.5 = 3.5,
        // whereas the old place would give 1.5.
        Physics2D.SyncTransforms();

        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, out var hit));
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    [Fact]
    public void TheCameraRayFindsEveryColliderUnderThePointByDepth()
    {
        using var host = new TestHost();
        var front = Box("Front", Vector2.Zero, new Vector2(2f, 2f));
        // Box takes a flat position, so depth is set on the transform afterwards and needs the
        // sync below.
        front.Transform.Position = new Vector3(0f, 0f, 1f);
        var back = Box("Back", Vector2.Zero, new Vector2(4f, 4f));
        back.Transform.Position = new Vector3(0f, 0f, 3f);
        Box("Aside", new Vector2(5f, 0f), Vector2.One);
        Physics2D.SyncTransforms();
        var hits = new RaycastHit2D[8];

        // The ray runs along z through (0.5, 0.5), which lies inside Front and Back but left of
        // Aside, whose edge is at x = 4.5.
        var count = Physics2D.GetRayIntersectionAll(new Vector3(0.5f, 0.5f, -10f), Vector3.UnitZ, 100f, hits);

        Assert.Equal(new[] { "Front", "Back" }, hits.Take(count).Select(h => h.Collider!.SceneObject.Name));
        // Distance is measured along z, from -10 to Front's depth of 1.
        Assert.Equal(11f, hits[0].Distance, 4);
    }

    [Fact]
    public void QueriesAllocateNothingOnceWarm()
    {
        using var host = new TestHost();
        Walls("Walls", new Vector2(0f, -2f), "#.#.#.#.#.", "..........", "#.#.#.#.#.");
        Circle("Target", new Vector2(5f, 0f), 0.5f);
        var hits = new RaycastHit2D[4];
        var overlaps = new Collider2D[4];
        // Reuses the arrays created above, so the measured windows contain the queries and no
        // buffer setup.
        void RunQueries()
        {
            // At y = -1.5 the ray passes through the bottom row, where every second cell holds a
            // tile.
            Physics2D.RaycastAll(new Vector2(-1f, -1.5f), Vector2.UnitX, 20f, default, hits);
            Physics2D.CircleCastAll(new Vector2(-1f, 0f), 0.18f, Vector2.UnitX, 20f, default, hits);
            Physics2D.OverlapCircle(Vector2.Zero, 3f, default, overlaps);
        }
        // One unmeasured run, so that work done on first use does not count.
        RunQueries();

        // Steady-state allocation shows in every window; the runtime's one-off work in one at most.
        var fewest = long.MaxValue;
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            // The counter covers the current thread, so allocations on other threads do not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            RunQueries();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
