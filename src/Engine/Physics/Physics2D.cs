using System.Numerics;

namespace Zelka.Engine.Physics;

/// <summary>
/// The 2D physics queries and settings. Query results are sorted nearest first with one hit per collider (a tilemap
/// collider counts as one), include trigger colliders unless the filter leaves them out, and report colliders the
/// query starts inside at distance 0 with the normal opposite to the direction. Buffers are filled up to their
/// length, keeping the nearest hits; the count written is returned. Main thread only.
/// </summary>
public static class Physics2D
{
    internal const int AllLayers = -1;

    private static readonly RaycastHit2D[] s_single = new RaycastHit2D[1];

    /// <summary>World gravity, zero for the top-down world; each body scales it by its gravity scale.</summary>
    internal static Vector2 Gravity
    {
        get => PhysicsWorld.Instance.Gravity;
        set => PhysicsWorld.Instance.Gravity = value;
    }

    /// <summary>Whether casts report colliders they start inside (true by default).</summary>
    public static bool QueriesStartInColliders
    {
        get => PhysicsWorld.Instance.QueriesStartInColliders;
        set => PhysicsWorld.Instance.QueriesStartInColliders = value;
    }

    /// <summary>
    /// Pushes transforms moved by code since the last physics step into bodies and colliders, so queries see them
    /// before the next step (which syncs by itself).
    /// </summary>
    public static void SyncTransforms()
    {
        PhysicsWorld.Instance.ApplyPendingChanges();
        PhysicsWorld.Instance.SyncTransforms();
    }

    /// <summary>Layer pairs that ignore each other neither collide nor raise trigger messages.</summary>
    internal static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Instance.SetLayersCollide(layerA, layerB, !ignore);

    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = AllLayers) =>
        Raycast(origin, direction, distance, new ContactFilter2D(layerMask), out hit);

    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter, out RaycastHit2D hit) =>
        Single(PhysicsWorld.Instance.Raycast(origin, direction, distance, filter, s_single, nearestOnly: true), out hit);

    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter, Span<RaycastHit2D> results) =>
        PhysicsWorld.Instance.Raycast(origin, direction, distance, filter, results, nearestOnly: false);

    public static bool Linecast(Vector2 start, Vector2 end, ContactFilter2D filter, out RaycastHit2D hit)
    {
        var delta = end - start;
        var length = delta.Length();
        if (length <= 0f)
        {
            // A zero-length line can only find what its point lies in.
            return Raycast(start, Vector2.UnitX, 0f, filter, out hit);
        }
        return Raycast(start, delta / length, length, filter, out hit);
    }

    /// <summary>The hit's distance is how far the circle's centre travels before it first touches the collider.</summary>
    public static bool CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, ContactFilter2D filter,
        out RaycastHit2D hit) =>
        Single(PhysicsWorld.Instance.CircleCast(origin, radius, direction, distance, filter, s_single, nearestOnly: true), out hit);

    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, ContactFilter2D filter,
        Span<RaycastHit2D> results) =>
        PhysicsWorld.Instance.CircleCast(origin, radius, direction, distance, filter, results, nearestOnly: false);

    /// <summary>Colliders touching the circle, in no particular order.</summary>
    public static int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, Span<Collider2D> results) =>
        PhysicsWorld.Instance.Overlap(WorldShape.Circle(point, radius), filter, results);

    /// <summary>Colliders touching the box (rotated by <paramref name="angleDegrees"/>), in no particular order.</summary>
    public static int OverlapBox(Vector2 point, Vector2 size, float angleDegrees, ContactFilter2D filter, Span<Collider2D> results) =>
        PhysicsWorld.Instance.Overlap(WorldShape.Box(point, Vector2.Abs(size) * 0.5f, angleDegrees * MathF.PI / 180f), filter, results);

    /// <summary>Colliders holding the point, in no particular order.</summary>
    internal static int OverlapPoint(Vector2 point, ContactFilter2D filter, Span<Collider2D> results) =>
        PhysicsWorld.Instance.OverlapPoint(point, filter, results);

    /// <summary>Colliders touching the collider (which is left out), in no particular order.</summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Span<Collider2D> results) =>
        PhysicsWorld.Instance.OverlapCollider(collider, filter, results);

    /// <summary>
    /// All colliders under a 3D ray, such as a camera's ray through a screen point: each collider is taken in the
    /// plane z of its object, and hits are sorted by distance along the ray. Normals are zero.
    /// </summary>
    public static int GetRayIntersectionAll(Vector3 origin, Vector3 direction, float distance, Span<RaycastHit2D> results,
        int layerMask = AllLayers) =>
        PhysicsWorld.Instance.RayIntersection(origin, direction, distance, new ContactFilter2D(layerMask), results);

    private static bool Single(int count, out RaycastHit2D hit)
    {
        hit = count > 0 ? s_single[0] : default;
        s_single[0] = default;
        return count > 0;
    }
}
