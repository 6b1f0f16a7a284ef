/*
 * Places a scene object in space and in the tree of its scene. Setters store only local values and
 * stamp the transform with a fresh number from a shared counter; nothing is pushed down to the
 * children. World reads climb the parents instead, and the cached matrix is rebuilt when the
 * highest stamp on that path differs from the one it was built with. SetParent moves the object
 * between child lists and the scene's root list, then activates or deactivates the subtree if its
 * state flipped.
 */
using System.Numerics;

namespace Zelka.Engine.Core;

/// <summary>
/// Position (z is depth), rotation and scale relative to the parent, plus the ordered children.
/// World values are derived on demand and cached by <see cref="Version"/>.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Shared by all transforms, so a later change anywhere gets a higher number. With separate
    /// counters, a parent going from 3 to 4 would be hidden behind a child already at 9.
    /// </summary>
    private static long _versionCounter;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private long _localVersion;
    /// <summary>
    /// Lies below the initial local version of 0, so the first read builds the matrix even if
    /// nothing was ever set.
    /// </summary>
    private long _cachedWorldVersion = -1;
    private Matrix4x4 _cachedLocalToWorld = Matrix4x4.Identity;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumps whenever this transform or one of its ancestors changes; cheap change detection.</summary>
    public long Version
    {
        get
        {
            var version = _localVersion;
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p._localVersion > version)
                {
                    version = p._localVersion;
                }
            }
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>
    /// Setting goes back through the parent's inverse matrix: under a parent at x = 10 with scale
    /// 2, a world x of 14 is stored as a local x of 2.
    /// </summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World rotation about z in degrees, in [0, 360).</summary>
    public float EulerZ
    {
        get => ZAngleOf(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>Local rotation about z in degrees, in [0, 360).</summary>
    public float LocalEulerZ
    {
        get => ZAngleOf(_localRotation);
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>
    /// Multiplies the scales axis by axis and ignores rotation, so it is only an approximation once
    /// a rotated transform sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var p = Parent; p != null; p = p.Parent)
            {
                scale *= p._localScale;
            }
            return scale;
        }
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// System.Numerics transforms row vectors, so the left factor applies first: scale, rotation,
    /// translation, and then the parent's matrix on the right.
    /// </summary>
    internal Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
        * Matrix4x4.CreateTranslation(_localPosition);

    internal Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var version = Version;
            if (version != _cachedWorldVersion)
            {
                _cachedLocalToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                _cachedWorldVersion = version;
            }
            return _cachedLocalToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A zero scale on an axis here or above leaves no inverse;
    /// identity then lets points through unchanged.
    /// </summary>
    internal Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    internal int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);

    internal void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        Parent._children.Remove(this);
        // Clamped after the removal: of three children two remain, so int.MaxValue becomes 2 and
        // the insert lands at the end.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a path of child names ("Visual/Ring"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Follows the first live child of that name and does not go back: if only a later
            // namesake holds the rest of the path, the result is null.
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts a transform as its own child, so the one test in SetParent rejects both itself and
    /// its descendants.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }
        var obj = SceneObject;
        // An object held by neither a parent nor the root list counts as inactive, so joining an
        // active tree triggers its activation below.
        var wasActive = Parent != null || obj.Scene.ContainsRoot(obj) ? obj.ActiveInHierarchy : false;
        // World values are derived through the parent, so they must be read before it changes.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            obj.Scene.AddRoot(obj);
        }
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives 0.5 locally. Where the parent's
            // axis is 0, the world value is stored undivided.
            LocalScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        }
        // Needed even when no local value was set: with own stamp 7, old parent 5 and new parent
        // 3, the highest would stay 7 and the old matrix would still be served.
        Touch();

        var isActive = obj.ActiveInHierarchy;
        if (isActive && !wasActive)
        {
            SceneGraph.ActivateSubtree(obj);
        }
        else if (!isActive && wasActive)
        {
            SceneGraph.DeactivateSubtree(obj);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void RemoveChild(Transform child) => _children.Remove(child);

    private void Touch() => _localVersion = Interlocked.Increment(ref _versionCounter);

    private static float ZAngleOf(Quaternion q)
    {
        // For a turn about z, z and w are the sine and cosine of half the angle, hence the
        // doubling. At -90 degrees this gives -90, which Repeat folds to 270.
        var degrees = 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;
        return Mathf.Repeat(degrees, 360f);
    }
}
