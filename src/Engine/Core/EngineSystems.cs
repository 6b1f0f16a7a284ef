namespace Zelka.Engine.Core;

/// <summary>The registered engine systems, kept sorted by order (registration order breaks ties).</summary>
public static class EngineSystems
{
    private static readonly List<IEngineSystem> _systems = new();

    public static IReadOnlyList<IEngineSystem> All => _systems;

    /// <summary>Adds a system once; engine areas call it from a module initializer, backends when they start.</summary>
    public static void Register(IEngineSystem system)
    {
        if (_systems.Contains(system))
        {
            return;
        }
        var index = _systems.FindLastIndex(s => s.Order <= system.Order);
        _systems.Insert(index + 1, system);
    }

    internal static void Unregister(IEngineSystem system) => _systems.Remove(system);

    public static T? Find<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    internal static void ResetAll()
    {
        foreach (var system in _systems)
        {
            system.Reset();
        }
    }
}
