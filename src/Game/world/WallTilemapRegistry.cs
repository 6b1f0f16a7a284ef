using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// Every enabled wall tilemap in the order they were enabled. Searches over all of them fall back to the scene's
/// active wall tilemaps while the registry is empty; destruction walks only the registry.
/// </summary>
internal static class WallTilemapRegistry
{
    private static readonly List<DestructibleTilemap> _instances = new();
    private static readonly List<DestructibleTilemap> _searchScratch = new();

    // A new host starts a fresh engine without unloading the old scene; its components must not stay registered.
    static WallTilemapRegistry() => EngineSystems.Register(new RegistryReset());

    public static IReadOnlyList<DestructibleTilemap> Instances => _instances;

    public static void Add(DestructibleTilemap instance) => _instances.Add(instance);

    public static void Remove(DestructibleTilemap instance) => _instances.Remove(instance);

    /// <summary>The registry as it is now: callbacks of destroyed tiles may enable or disable wall tilemaps.</summary>
    public static DestructibleTilemap[] Snapshot() => _instances.ToArray();

    /// <summary>
    /// The wall tilemaps a search covers: the registered ones that exist and are active and enabled, or the scene's
    /// active ones when none is registered. The list is reused by the next call.
    /// </summary>
    public static List<DestructibleTilemap> Searchable()
    {
        _searchScratch.Clear();
        if (_instances.Count > 0)
        {
            foreach (var instance in _instances)
            {
                if (instance.IsAlive() && instance.IsActiveAndEnabled)
                {
                    _searchScratch.Add(instance);
                }
            }
            return _searchScratch;
        }
        SceneObject.FindAll(_searchScratch);
        _searchScratch.RemoveAll(instance => !instance.IsActiveAndEnabled);
        return _searchScratch;
    }

    /// <summary>True when a wall tile of any kind lies at the point on a searchable wall tilemap.</summary>
    public static bool IsWorldPositionOnObstacleTile(Vector2 world)
    {
        var point = new Vector3(world, 0f);
        foreach (var instance in Searchable())
        {
            if (HasTileAt(instance.Tilemap, point))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasTileAt(Tilemap? tilemap, Vector3 point) => tilemap.IsAlive() && tilemap.HasTile(tilemap.WorldToCell(point));

    private sealed class RegistryReset : IEngineSystem
    {
        public void Reset() => _instances.Clear();
    }
}
