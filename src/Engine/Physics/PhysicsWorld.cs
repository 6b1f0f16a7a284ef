/*
 * Wraps an Aether world and keeps the engine's colliders and rigid bodies registered with it. Each
 * fixed step rebuilds pending shapes, pushes moved transforms into the simulation, turns gravity
 * and requested moves into forces and velocities, advances the world, writes the results back and
 * finally updates the triggers. Adding or removing a body hands the affected colliders over to the
 * nearest live body above them. A layer matrix decides which layers collide and is copied into the
 * fixtures, so a change to it has to be pushed out to them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Zelka.Engine.Core;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zelka.Engine.Physics;

/// <summary>
/// The physics area: owns the simulation, keeps bodies and transforms in step, runs the fixed step and the trigger
/// messages, and answers the queries behind <see cref="Physics2D"/>.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem
{
    private const float MaxQueryDistance = 100_000f;
    private const float StartInsideProbe = 0.0001f;

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<IPendingShapes> _pendingShapes = new();
    /// <summary>
    /// One row per layer: bit b of row a is set when layers a and b collide. SetLayersCollide
    /// writes both rows, which keeps the matrix symmetric. A row of -1 has all bits set, so
    /// everything collides by default.
    /// </summary>
    private readonly int[] _collisionMatrix = new int[LayerMask.LayerCount];
    private readonly List<ShapeRef> _candidates = new();
    private readonly List<Hit> _hits = new();
    /// <summary>
    /// Shared by RemoveBody and ReattachColliders, which empty it before and after use; neither may
    /// run inside the other.
    /// </summary>
    private readonly List<Collider2D> _scratchColliders = new();
    /// <summary>
    /// Both callbacks are created once in the constructor, as passing the method itself would
    /// allocate a delegate on each query.
    /// </summary>
    private readonly QueryReportFixtureDelegate _gatherCallback;
    private readonly BroadPhaseRayCastCallback _rayCallback;
    private int _queryStamp;
    private int _gatherStamp;

    // Ray state for the ray callback.
    private ContactFilter2D _rayFilter;
    private Vector2 _rayOrigin;
    private Vector2 _rayDirection;
    private float _rayLength;
    private float _rayBest;
    private bool _rayNearestOnly;

    private PhysicsWorld()
    {
        _gatherCallback = GatherFixture;
        _rayCallback = ReportRayProxy;
        World = CreateWorld();
        Array.Fill(_collisionMatrix, -1);
    }

    public static PhysicsWorld Instance { get; } = new();

    public World World { get; private set; }

    public Vector2 Gravity { get; set; }

    public bool QueriesStartInColliders { get; set; } = true;

    public int Order => 0;

    // The physics area joins the frame as soon as the engine assembly loads, before any host runs.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSystem() => EngineSystems.Register(Instance);

    /// <summary>
    /// Returns to the state the constructor leaves, with a fresh simulation world instead of an
    /// emptied one.
    /// </summary>
    public void Reset()
    {
        World = CreateWorld();
        _colliders.Clear();
        _bodies.Clear();
        _pendingShapes.Clear();
        Array.Fill(_collisionMatrix, -1);
        Gravity = Vector2.Zero;
        QueriesStartInColliders = true;
        ResetTriggers();
    }

    public void AfterFixedUpdate(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>
    /// The order matters: shapes and transforms must be current before the simulation runs, and
    /// triggers are tested after bodies have moved. A dt of zero is not allowed while a move or
    /// rotation is pending, since BeginBodyStep divides by it.
    /// </summary>
    public void Step(float dt)
    {
        ApplyPendingChanges();
        SyncTransforms();
        foreach (var rb in _bodies)
        {
            BeginBodyStep(rb, dt);
        }
        World.Step(dt);
        foreach (var rb in _bodies)
        {
            EndBodyStep(rb);
        }
        UpdateTriggers();
    }

    // ---- Membership -------------------------------------------------------------------------------------------

    public void AddCollider(Collider2D collider)
    {
        if (collider.InWorld)
        {
            return;
        }
        // FindBody may return null, in which case the collider belongs to no rigid body.
        collider.Attach(FindBody(collider));
        // Recorded here so that the next SyncTransforms refilters only if the layer changes after
        // this point.
        collider.SyncedLayer = collider.SceneObject.Layer;
        _colliders.Add(collider);
    }

    public void RemoveCollider(Collider2D collider)
    {
        if (!collider.InWorld)
        {
            return;
        }
        collider.Detach();
        _colliders.Remove(collider);
        // Without this, the next ApplyPendingChanges would still rebuild shapes for a collider
        // that has left.
        if (collider is IPendingShapes pending)
        {
            _pendingShapes.Remove(pending);
        }
        EndTriggerPairsOf(collider);
    }

    public void AddBody(Rigidbody2D rb)
    {
        if (rb.Body != null)
        {
            return;
        }
        // The body must exist before the colliders are reattached, because FindBody passes over a
        // Rigidbody2D whose Body is null.
        rb.CreateBody(World);
        _bodies.Add(rb);
        ReattachColliders(rb);
    }

    /// <summary>
    /// Colliders let go while the body still exists, then look for a new owner once it is gone:
    /// FindBody now skips rb and finds a body further up, or null. They stay in _colliders
    /// throughout, so no trigger exits are queued here.
    /// </summary>
    public void RemoveBody(Rigidbody2D rb)
    {
        if (rb.Body == null)
        {
            return;
        }
        _scratchColliders.Clear();
        foreach (var collider in _colliders)
        {
            if (collider.AttachedRigidbody == rb)
            {
                _scratchColliders.Add(collider);
                collider.Detach();
            }
        }
        rb.DestroyBody(World);
        _bodies.Remove(rb);
        foreach (var collider in _scratchColliders)
        {
            collider.Attach(FindBody(collider));
        }
        _scratchColliders.Clear();
    }

    /// <summary>A collider with shapes waiting to be rebuilt (a tilemap after tile changes).</summary>
    public void MarkPending(IPendingShapes owner)
    {
        // Keeps each owner in the list once, so several changes before a step or query cost one
        // rebuild.
        if (!_pendingShapes.Contains(owner))
        {
            _pendingShapes.Add(owner);
        }
    }

    /// <summary>Brings changed tilemap shapes up to date; every query starts with it.</summary>
    public void ApplyPendingChanges()
    {
        for (var i = 0; i < _pendingShapes.Count; i++)
        {
            _pendingShapes[i].ApplyPendingShapes();
        }
        _pendingShapes.Clear();
    }

    // ---- Layers -----------------------------------------------------------------------------------------------

    public void ApplyFilter(Fixture fixture, int layer)
    {
        // The uint cast checks both bounds at once, as -1 turns into a huge number. Layer 3 gives
        // category bit 8 and row 3 of the matrix; a layer out of range is treated as layer 0.
        var bit = (uint)layer < LayerMask.LayerCount ? 1 << layer : 1;
        fixture.CollisionCategories = (Category)bit;
        fixture.CollidesWith = (Category)_collisionMatrix[(uint)layer < LayerMask.LayerCount ? layer : 0];
    }

    /// <summary>
    /// A layer out of range collides with nothing here.
    /// </summary>
    public bool LayersCollide(int a, int b) =>
        (uint)a < LayerMask.LayerCount && (uint)b < LayerMask.LayerCount && (_collisionMatrix[a] & (1 << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= LayerMask.LayerCount || (uint)b >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Layers must lie in 0..{LayerMask.LayerCount - 1}.");
        }
        if (collide)
        {
            // Both rows change together. For layers 3 and 5, row 3 gets bit 5 (32) and row 5 gets
            // bit 3 (8).
            _collisionMatrix[a] |= 1 << b;
            _collisionMatrix[b] |= 1 << a;
        }
        else
        {
            _collisionMatrix[a] &= ~(1 << b);
            _collisionMatrix[b] &= ~(1 << a);
        }
        // Fixtures hold their own copy of the masks, so those already in the world must be
        // filtered again.
        foreach (var collider in _colliders)
        {
            collider.RefilterShapes(collider.SceneObject.Layer);
        }
    }

    // ---- Transforms -------------------------------------------------------------------------------------------

    /// <summary>Pushes transforms that code moved since the last sync into the bodies and collider shapes.</summary>
    public void SyncTransforms()
    {
        foreach (var rb in _bodies)
        {
            // WriteToTransform stores the version after its own write, so a move made by the
            // simulation is not mistaken for one made by code.
            if (rb.Transform.Version != rb.SyncedTransformVersion)
            {
                rb.SyncFromTransform();
            }
        }
        foreach (var collider in _colliders)
        {
            var layer = collider.SceneObject.Layer;
            if (layer != collider.SyncedLayer)
            {
                collider.SyncedLayer = layer;
                collider.RefilterShapes(layer);
            }
            if (collider.Transform.Version != collider.SyncedTransformVersion)
            {
                collider.SyncTransform();
            }
        }
    }

    private static void BeginBodyStep(Rigidbody2D rb, float dt)
    {
        var body = rb.Body;
        if (body == null || !body.Enabled)
        {
            // Moves requested for a disabled body are dropped, not saved until it is enabled
            // again.
            rb.ClearPendingMoves();
            return;
        }
        if (rb.BodyType == RigidbodyType2D.Dynamic && Instance.Gravity != Vector2.Zero && rb.GravityScale != 0f)
        {
            // The world itself has no gravity, so it is applied here as a force. Multiplying by
            // the mass makes the acceleration independent of it: gravity -10, scale 0.5 and mass 2
            // give force -10 and acceleration -5.
            body.ApplyForce(Collider2D.ToAether(Instance.Gravity * rb.GravityScale * body.Mass));
        }
        if (rb.HasPendingMove)
        {
            // The move is made by a velocity that covers the distance in one step, and EndBodyStep
            // puts the old velocity back. Going from x = 1 to x = 2 with dt 0.02 needs 50 units
            // per second.
            rb.VelocityBeforeMove = body.LinearVelocity;
            var p = body.Position;
            var target = rb.PendingMove;
            body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2((target.X - p.X) / dt, (target.Y - p.Y) / dt);
            body.Awake = true;
        }
        if (rb.HasPendingRotation)
        {
            rb.AngularVelocityBeforeMove = body.AngularVelocity;
            // The difference is taken in degrees and then converted, as the body works in radians.
            // A delta of 20 degrees is about 0.349 radians, or 17.45 radians per second at dt
            // 0.02.
            var delta = Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, rb.PendingRotationDegrees) * Mathf.Deg2Rad;
            body.AngularVelocity = delta / dt;
            body.Awake = true;
        }
    }

    private static void EndBodyStep(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || !body.Enabled)
        {
            return;
        }
        // The pending flags are still set from before the simulation ran; they tell which
        // velocities were replaced and must be restored before ClearPendingMoves resets them.
        if (rb.HasPendingMove || rb.HasPendingRotation)
        {
            if (rb.BodyType != RigidbodyType2D.Dynamic)
            {
                // A kinematic move lands exactly; only dynamic bodies can be stopped on the way.
                var position = rb.HasPendingMove ? Collider2D.ToAether(rb.PendingMove) : body.Position;
                var angle = rb.HasPendingRotation ? rb.PendingRotationDegrees * Mathf.Deg2Rad : body.Rotation;
                body.SetTransform(position, angle);
            }
            if (rb.HasPendingMove)
            {
                body.LinearVelocity = rb.VelocityBeforeMove;
            }
            if (rb.HasPendingRotation)
            {
                body.AngularVelocity = rb.AngularVelocityBeforeMove;
            }
            rb.ClearPendingMoves();
        }
        // The simulation does not move static bodies, so their transforms need no write.
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            rb.WriteToTransform();
        }
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and returns the nearest
    /// Rigidbody2D that has a simulation body, or null if there is none.
    /// </summary>
    private static Rigidbody2D? FindBody(Collider2D collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.Body != null)
            {
                return rb;
            }
        }
        return null;
    }

    private void ReattachColliders(Rigidbody2D rb)
    {
        _scratchColliders.Clear();
        foreach (var collider in _colliders)
        {
            // Takes only colliders for which rb is now the nearest body; those below another live
            // body keep it.
            if (collider.AttachedRigidbody != rb && FindBody(collider) == rb)
            {
                _scratchColliders.Add(collider);
            }
        }
        foreach (var collider in _scratchColliders)
        {
            collider.Detach();
            collider.Attach(rb);
        }
        _scratchColliders.Clear();
    }

    /// <summary>
    /// Gravity stays zero because BeginBodyStep applies it per body with GravityScale.
    /// </summary>
    private static World CreateWorld() => new(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));

    private readonly record struct Hit(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every time.
    private static readonly Comparison<Hit> s_byDistance = static (a, b) =>
    {
        // List sorting is not stable, so equal distances are ordered by collider id to give a
        // repeatable result: with two hits at 2.5, id 4 comes before id 9.
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider.Id.CompareTo(b.Collider.Id);
    };
}
