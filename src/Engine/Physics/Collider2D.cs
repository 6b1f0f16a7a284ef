using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Zelka.Engine.Core;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zelka.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider is in the physics world while it is enabled and its object is active; it
/// rides on the nearest <see cref="Rigidbody2D"/> among its object and parents, else on a static body of its own.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int s_nextId;

    private readonly List<ShapeRef> _shapes = new();
    private bool _isTrigger;
    private Vector2 _offset;
    private Body? _ownBody;

    internal int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Trigger colliders report overlaps through the trigger messages and push nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            foreach (var shape in _shapes)
            {
                shape.Fixture.IsSensor = value;
            }
        }
    }

    /// <summary>Shift of the shape from the object's pivot, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value)
            {
                return;
            }
            _offset = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with; null when it stands on its own.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    /// <summary>World box around the collider's shapes; a zero box at the object when the collider is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            var z = Transform.Position.Z;
            if (_shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var shape in _shapes)
            {
                shape.World.GetBounds(out var lo, out var hi);
                min = Vector2.Min(min, lo);
                max = Vector2.Max(max, hi);
            }
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    internal IReadOnlyList<ShapeRef> Shapes => _shapes;

    internal bool InWorld { get; private set; }

    /// <summary>The body's simulated state decides whether the shapes take part in queries and triggers.</summary>
    internal bool IsSimulated => InWorld && _shapes.Count > 0 && _shapes[0].Fixture.Body.Enabled;

    internal long SyncedTransformVersion { get; set; } = -1;

    internal Vector3 SyncedScale { get; set; }

    internal int SyncedLayer { get; set; }

    /// <summary>Per-query bookkeeping: the query that last reported this collider and where its hit sits.</summary>
    internal int QueryStamp { get; set; }

    internal int QueryHitIndex { get; set; }

    // Where a collider on a child object sits relative to its body's object, to notice when only the child moved.
    private Vector2 _poseInBody;
    private float _angleInBody;

    /// <summary>The point of the collider nearest to the given point; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        PhysicsWorld.Instance.ApplyPendingChanges();
        var best = point;
        var bestDistSq = float.PositiveInfinity;
        foreach (var shape in _shapes)
        {
            var world = shape.World;
            var candidate = Geometry2D.ClosestPoint(world, point);
            var distSq = Vector2.DistanceSquared(candidate, point);
            if (distSq < bestDistSq)
            {
                bestDistSq = distSq;
                best = candidate;
            }
        }
        return best;
    }

    internal bool OverlapPoint(Vector2 point)
    {
        PhysicsWorld.Instance.ApplyPendingChanges();
        foreach (var shape in _shapes)
        {
            if (Geometry2D.ContainsPoint(shape.World, point))
            {
                return true;
            }
        }
        return false;
    }

    protected internal override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);

    protected internal override void OnDisable() => PhysicsWorld.Instance.RemoveCollider(this);

    /// <summary>Adds the collider's shapes, given in world space, to the body.</summary>
    private protected abstract void BuildShapes();

    /// <summary>The single world shape of a simple collider, taken from its transform even while it is not in the world.</summary>
    internal virtual bool TryComputeWorldShape(out WorldShape shape)
    {
        shape = default;
        return false;
    }

    /// <summary>Puts the collider's shapes into the world again, after a size, offset or scale change.</summary>
    private protected void Rebuild()
    {
        if (!InWorld)
        {
            return;
        }
        ClearShapes();
        BuildShapes();
        AttachedRigidbody?.ApplyMass();
        RememberSyncedPose();
    }

    /// <summary>Follows a transform that code moved: the own body moves, shapes on a body are rebuilt if their place changed.</summary>
    internal void SyncTransform()
    {
        if (Transform.LossyScale != SyncedScale || (AttachedRigidbody != null && PoseInBody() != (_poseInBody, _angleInBody)))
        {
            Rebuild();
            return;
        }
        SyncOwnBody();
        SyncedTransformVersion = Transform.Version;
    }

    private void RememberSyncedPose()
    {
        SyncedTransformVersion = Transform.Version;
        SyncedScale = Transform.LossyScale;
        (_poseInBody, _angleInBody) = AttachedRigidbody != null ? PoseInBody() : (Vector2.Zero, 0f);
    }

    private (Vector2, float) PoseInBody()
    {
        var bodyTransform = AttachedRigidbody!.Transform;
        if (bodyTransform == Transform)
        {
            return (Vector2.Zero, 0f);
        }
        var local = bodyTransform.InverseTransformPoint(Transform.Position);
        return (new Vector2(local.X, local.Y), Mathf.DeltaAngle(bodyTransform.EulerZ, Transform.EulerZ));
    }

    /// <summary>The collider's 2D pose in world space: pivot position, rotation (radians) and absolute scale.</summary>
    private protected (Vector2 Position, float Angle, Vector2 Scale) WorldPose()
    {
        var position = Transform.Position;
        var scale = Transform.LossyScale;
        return (new Vector2(position.X, position.Y), Transform.EulerZ * MathF.PI / 180f,
            new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }

    private protected ShapeRef AddShape(WorldShape world)
    {
        var body = CurrentBody();
        body.GetTransform(out AetherTransform xf);
        var c = xf.q.R;
        var s = xf.q.i;
        var d = world.Center - new Vector2(xf.p.X, xf.p.Y);
        // Into body coordinates: rotate by the inverse of the body's rotation.
        Vector2 Unrotate(Vector2 v) => new(c * v.X + s * v.Y, -s * v.X + c * v.Y);
        var local = world.IsCircle
            ? WorldShape.Circle(Unrotate(d), world.Radius)
            : WorldShape.Box(Unrotate(d), Vector2.Max(world.HalfExtents, new Vector2(0.0005f)), Unrotate(world.AxisX));

        Shape shape;
        if (local.IsCircle)
        {
            shape = new CircleShape(MathF.Max(local.Radius, 0.0005f), 1f) { Position = ToAether(local.Center) };
        }
        else
        {
            var ax = local.AxisX * local.HalfExtents.X;
            var ay = local.AxisY * local.HalfExtents.Y;
            var vertices = new Vertices(4)
            {
                ToAether(local.Center - ax - ay),
                ToAether(local.Center + ax - ay),
                ToAether(local.Center + ax + ay),
                ToAether(local.Center - ax + ay),
            };
            shape = new PolygonShape(vertices, 1f);
        }
        var fixture = body.CreateFixture(shape);
        fixture.IsSensor = _isTrigger;
        fixture.Friction = 0f;
        var shapeRef = new ShapeRef(this, fixture, local);
        fixture.Tag = shapeRef;
        PhysicsWorld.Instance.ApplyFilter(fixture, SceneObject.Layer);
        _shapes.Add(shapeRef);
        return shapeRef;
    }

    private protected void RemoveShape(ShapeRef shape)
    {
        shape.Fixture.Body.Remove(shape.Fixture);
        _shapes.Remove(shape);
    }

    internal void Attach(Rigidbody2D? rigidbody)
    {
        InWorld = true;
        AttachedRigidbody = rigidbody;
        if (rigidbody == null)
        {
            var (position, angle, _) = WorldPose();
            _ownBody = PhysicsWorld.Instance.World.CreateBody(ToAether(position), angle, BodyType.Static);
            _ownBody.Tag = this;
        }
        BuildShapes();
        rigidbody?.ApplyMass();
        RememberSyncedPose();
    }

    internal void Detach()
    {
        ClearShapes();
        if (_ownBody != null)
        {
            PhysicsWorld.Instance.World.Remove(_ownBody);
            _ownBody = null;
        }
        AttachedRigidbody?.ApplyMass();
        AttachedRigidbody = null;
        InWorld = false;
    }

    /// <summary>Moves a collider that stands on its own body to its transform.</summary>
    internal void SyncOwnBody()
    {
        if (_ownBody == null)
        {
            return;
        }
        var (position, angle, _) = WorldPose();
        _ownBody.SetTransform(ToAether(position), angle);
    }

    internal void RefilterShapes(int layer)
    {
        foreach (var shape in _shapes)
        {
            PhysicsWorld.Instance.ApplyFilter(shape.Fixture, layer);
        }
    }

    private Body CurrentBody() => AttachedRigidbody?.Body ?? _ownBody
        ?? throw new InvalidOperationException($"{Name} has no body to carry its shapes.");

    private void ClearShapes()
    {
        foreach (var shape in _shapes)
        {
            shape.Fixture.Body.Remove(shape.Fixture);
        }
        _shapes.Clear();
    }

    internal static nkast.Aether.Physics2D.Common.Vector2 ToAether(Vector2 v) => new(v.X, v.Y);
}
