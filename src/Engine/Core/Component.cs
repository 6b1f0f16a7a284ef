namespace Zelka.Engine.Core;

/// <summary>A part of a scene object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    /// <summary>
    /// Called on a clone, after its public fields were copied, to copy the settings this component keeps in private
    /// state from <paramref name="source"/>. Run-time state is not copied; <paramref name="remap"/> turns a reference
    /// into the copied tree's counterpart (other references come back as they are).
    /// </summary>
    internal virtual void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);
}
