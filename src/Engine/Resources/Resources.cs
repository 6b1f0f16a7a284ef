using Zelka.Engine.Core;

namespace Zelka.Engine.Resources;

/// <summary>
/// Loads assets by path under content/Resources ("UI/Fail" finds UI/Fail.png for a texture). Each asset type
/// registers a loader that is given the path without extension; results are cached. Missing assets give null.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private static readonly Dictionary<(Type, string), object?> _cache = new();

    /// <summary>Registers how to load <typeparamref name="T"/> from an absolute path without extension.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    public static T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), path);
        if (_cache.TryGetValue(key, out var cached) && (cached is not EngineObject obj || obj.IsAlive()))
        {
            return cached as T;
        }
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"[Resources] No loader for {typeof(T).Name}.");
            return null;
        }
        var fullPath = Path.Combine(ContentPaths.Resources, path.Replace('\\', '/'));
        object? loaded;
        try
        {
            loaded = loader(fullPath);
        }
        catch (Exception ex)
        {
            Log.Warning($"[Resources] Failed to load {typeof(T).Name} '{path}': {ex.Message}");
            loaded = null;
        }
        _cache[key] = loaded;
        return loaded as T;
    }

    /// <summary>Forgets cached assets (tests that swap the content root).</summary>
    internal static void ClearCache() => _cache.Clear();

    static Resources()
    {
        RegisterLoader(TextAsset.Load);
    }
}
