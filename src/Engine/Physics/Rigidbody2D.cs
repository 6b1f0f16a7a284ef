using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zelka.Engine.Core;
using Vector2 = System.Numerics.Vector2;

namespace Zelka.Engine.Physics;

/// <summary>
/// A 2D rigid body on the object; the colliders of the object and its children (up to another body) move with it.
/// Position and rotation follow the transform when it is moved by code (see <see cref="Physics2D.SyncTransforms"/>)
/// and write back to it after every physics step.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private const float Rad2Deg = 180f / MathF.PI;

    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private bool _freezeRotation;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _mass = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal Body? Body { get; private set; }

    internal long SyncedTransformVersion { get; set; } = -1;

    internal bool HasPendingMove { get; private set; }

    internal Vector2 PendingMove { get; private set; }

    internal bool HasPendingRotation { get; private set; }

    internal float PendingRotationDegrees { get; private set; }

    internal nkast.Aether.Physics2D.Common.Vector2 VelocityBeforeMove { get; set; }

    internal float AngularVelocityBeforeMove { get; set; }

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                ApplyMass();
                Body.Awake = true;
            }
        }
    }

    /// <summary>A body that is not simulated keeps its colliders out of the world, its queries and its triggers.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (Body != null)
            {
                Body.Enabled = value;
            }
        }
    }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null)
            {
                // Changing the flag recomputes the mass from the shapes, so the set mass is applied again.
                Body.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathF.Max(0f, value);
            if (Body != null)
            {
                Body.LinearDamping = _linearDamping;
            }
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathF.Max(0f, value);
            if (Body != null)
            {
                Body.AngularDamping = _angularDamping;
            }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(0.0001f, value);
            ApplyMass();
        }
    }

    public Vector2 Position
    {
        get
        {
            if (Body != null)
            {
                var p = Body.Position;
                return new Vector2(p.X, p.Y);
            }
            var t = Transform.Position;
            return new Vector2(t.X, t.Y);
        }
        set
        {
            var t = Transform.Position;
            Transform.Position = new Vector3(value, t.Z);
            SyncFromTransform();
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * Rad2Deg : Transform.EulerZ;
        set
        {
            Transform.EulerZ = value;
            SyncFromTransform();
        }
    }

    public Vector2 LinearVelocity
    {
        get
        {
            if (Body == null)
            {
                return _velocity;
            }
            var v = Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            _velocity = value;
            if (Body != null)
            {
                Body.LinearVelocity = Collider2D.ToAether(value);
                Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value / Rad2Deg;
                Body.Awake = true;
            }
        }
    }

    /// <summary>Moves the body to the position during the next physics step, pushing dynamic bodies on its way.</summary>
    public void MovePosition(Vector2 position)
    {
        PendingMove = position;
        HasPendingMove = true;
    }

    /// <summary>Turns the body to the rotation (degrees) during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        PendingRotationDegrees = degrees;
        HasPendingRotation = true;
    }

    /// <summary>Pushes a dynamic body; other body types ignore forces.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || _bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyLinearImpulse(Collider2D.ToAether(force));
        }
        else
        {
            Body.ApplyForce(Collider2D.ToAether(force));
        }
        Body.Awake = true;
    }

    /// <summary>
    /// Sweeps this body's colliders along a direction and fills the buffer with what they would touch, nearest first.
    /// The body's own colliders are skipped, and so are contacts it already touches but moves away from.
    /// </summary>
    public int Cast(Vector2 direction, float distance, ContactFilter2D filter, Span<RaycastHit2D> results) =>
        PhysicsWorld.Instance.CastBody(this, direction, distance, filter, results);

    protected internal override void OnEnable() => PhysicsWorld.Instance.AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld.Instance.RemoveBody(this);

    internal void CreateBody(World world)
    {
        var position = Transform.Position;
        Body = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(position.X, position.Y),
            Transform.EulerZ / Rad2Deg, ToAether(_bodyType));
        Body.Tag = this;
        Body.IgnoreGravity = true;
        Body.FixedRotation = _freezeRotation;
        Body.LinearDamping = _linearDamping;
        Body.AngularDamping = _angularDamping;
        Body.LinearVelocity = Collider2D.ToAether(_velocity);
        Body.AngularVelocity = _angularVelocity / Rad2Deg;
        Body.Enabled = _simulated;
        SyncedTransformVersion = Transform.Version;
    }

    internal void DestroyBody(World world)
    {
        if (Body == null)
        {
            return;
        }
        var v = Body.LinearVelocity;
        _velocity = new Vector2(v.X, v.Y);
        _angularVelocity = Body.AngularVelocity * Rad2Deg;
        world.Remove(Body);
        Body = null;
        HasPendingMove = false;
        HasPendingRotation = false;
    }

    internal void ClearPendingMoves()
    {
        HasPendingMove = false;
        HasPendingRotation = false;
    }

    /// <summary>The fixtures' density gives the mass distribution; the total is always <see cref="Mass"/>.</summary>
    internal void ApplyMass()
    {
        if (Body == null || _bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        Body.ResetMassData();
        var computed = Body.Mass;
        var inertia = Body.Inertia;
        Body.Mass = _mass;
        if (computed > 0f && !_freezeRotation)
        {
            Body.Inertia = inertia * (_mass / computed);
        }
    }

    internal void SyncFromTransform()
    {
        if (Body == null)
        {
            return;
        }
        var p = Transform.Position;
        Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), Transform.EulerZ / Rad2Deg);
        Body.Awake = true;
        SyncedTransformVersion = Transform.Version;
    }

    internal void WriteToTransform()
    {
        if (Body == null)
        {
            return;
        }
        var p = Body.Position;
        var t = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, t.Z);
        Transform.EulerZ = Body.Rotation * Rad2Deg;
        SyncedTransformVersion = Transform.Version;
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
