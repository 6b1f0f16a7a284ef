namespace Zelka.Engine.Core;

/// <summary>
/// Object templates (prefabs): factories registered by name that build a fresh object tree. Instantiating wakes
/// the new tree synchronously, in execution order, once it is built.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<Transform?, SceneObject>> _factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<Transform?, SceneObject> build) => _factories[name] = build;

    public static bool Exists(string name) => _factories.ContainsKey(name);

    /// <summary>Builds the template under <paramref name="parent"/>; null with an error when it is not registered.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        if (!_factories.TryGetValue(name, out var build))
        {
            Log.Error($"[Templates] No template named '{name}'.");
            return null;
        }
        return Build(() => build(parent));
    }

    /// <summary>Runs a builder with wakes batched, so the tree wakes in execution order after it is complete.</summary>
    public static SceneObject Build(Func<SceneObject> build)
    {
        SceneGraph.BeginWakeBatch();
        try
        {
            return build();
        }
        finally
        {
            SceneGraph.EndWakeBatch();
        }
    }

    internal static void Clear() => _factories.Clear();
}
