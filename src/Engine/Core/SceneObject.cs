/*
 * Ties a named node to its components, its place in the Transform tree and its scene, and answers
 * activity and lookup queries over that tree. The constructor settles scene and parent before
 * telling SceneGraph, which also receives component additions and activity changes that take
 * effect. Parent links live in Transform, so upward checks follow Transform.Parent and downward
 * searches go through GetChild. The static finds start from SceneManager.LoadedRoots, which yields
 * the roots of the scene being built, or else the active one, before the persistent roots.
 */
namespace Zelka.Engine.Core;

/// <summary>
/// An object of a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// Created active in the scene being built, else in the active scene (or under the given parent's scene).
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Kept in attach order with the Transform first, since the constructor adds it before anything
    /// else can be attached. That order decides which match GetComponent returns.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        // The Transform must know its owner before SetParent or any tree walk, because those walks
        // read t.SceneObject. It is added directly to the list because AttachComponent rejects a
        // Transform.
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent != null)
        {
            // A child takes its parent's scene even while another scene is being built. Only the
            // parentless branch uses SceneForNewObjects and registers a root here.
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = SceneManager.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        // Comes last so that SceneGraph sees an object whose scene, parent and Transform are
        // already set.
        SceneGraph.OnObjectCreated(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Hidden objects are excluded from name lookups (engine helpers, persistent hosts).</summary>
    public bool IsHidden { get; set; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to its root on each read, so the cost grows with depth. One
    /// cleared flag on the way gives false, and a destroyed object gives false even when the flags
    /// are all set.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Runs OnEnable/OnDisable (and a first Awake) for the whole subtree synchronously, re-checking activity as it goes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Under an inactive parent only the flag changes, because the effective state stays
        // inactive. For example, switching a child on below a disabled panel stores true and
        // returns without calling SceneGraph.
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        // Stored before the SceneGraph call, so code run by that call already reads the new state
        // from ActiveSelf and ActiveInHierarchy.
        _activeSelf = value;
        if (!parentActive)
        {
            return;
        }
        if (value)
        {
            SceneGraph.ActivateSubtree(this);
        }
        else
        {
            SceneGraph.DeactivateSubtree(this);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>A copy of this object's tree under <paramref name="parent"/>; see <see cref="ObjectCloner"/>.</summary>
    public SceneObject Clone(Transform? parent = null) => ObjectCloner.Clone(this, parent);

    /// <summary>
    /// Takes an instance whose type is known only at run time, which AddComponent&lt;T&gt; cannot
    /// do. The same Transform refusal applies, so a clone has to use the Transform its constructor
    /// made.
    /// </summary>
    internal void AttachForClone(Component component) => AttachComponent(component);

    private void AttachComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("A scene object has exactly one Transform.");
        }
        // The owner is set and the component listed before SceneGraph is notified, so GetComponent
        // can already find it during that call.
        component.Attach(this);
        _components.Add(component);
        SceneGraph.OnComponentAdded(component);
    }

    /// <summary>
    /// Only takes the component out of the list; it neither marks it destroyed nor notifies
    /// SceneGraph.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Destroyed components can still be in the list, since DestroyNow marks them without
            // removing them, so each lookup has to filter them out.
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    internal bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type; read it only after a true
        // result.
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Depth-first pre-order search, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            // Skips a disabled child by its own flag, sparing the recursive call and its walk up
            // the parents.
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Depth-first pre-order, self first; clears <paramref name="results"/> first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, so the recursion and FindAll can share one list; the public
    /// callers clear it once beforehand.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                // Moves on to the parent instead of stopping, since an ancestor above the disabled
                // one may be active. With active A over disabled B over C, a search from C skips C
                // and B, then checks A.
                continue;
            }
            var found = obj.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>First component of type T in the loaded scenes (active scene first, then persistent objects).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.LoadedRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var root in SceneManager.LoadedRoots())
        {
            // GetComponentsInChildren would clear the list at each root and keep only the last
            // root's matches.
            root.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>An active, non-hidden object by name, or by path from a root ("Canvas/Panel/Label").</summary>
    public static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Only the first slash splits the name: "Canvas/Panel/Label" gives the root "Canvas"
            // and leaves "Panel/Label" to Transform.Find. If that fails, the loop goes on to other
            // roots with the same name.
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var root in SceneManager.LoadedRoots())
            {
                if (root.Name == rootName && root.ActiveInHierarchy && !root.IsHidden)
                {
                    var found = root.Transform.Find(name[(slash + 1)..]);
                    if (found != null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var root in SceneManager.LoadedRoots())
        {
            var found = FindByName(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        // The own flag is enough here because the walk starts at a root and never descends below
        // an inactive object. A hidden object cuts off its whole subtree, not just itself.
        if (!obj._activeSelf || obj.IsHidden || obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByName(obj.Transform.GetChild(i).SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.LoadedRoots())
        {
            var found = FindByTag(root, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        // IsHidden is not consulted, so hidden objects can be found by tag though not by plain
        // name.
        if (!obj._activeSelf || obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Tag == tag)
        {
            return obj;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByTag(obj.Transform.GetChild(i).SceneObject, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Marks the components as well, so component lookups on a destroyed object return nothing. The
    /// list keeps its entries, and child objects are not visited here.
    /// </summary>
    internal override void DestroyNow()
    {
        base.DestroyNow();
        foreach (var c in _components)
        {
            c.IsDestroyed = true;
        }
    }
}
