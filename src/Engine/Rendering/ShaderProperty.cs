/*
 * Numbers property names in the order they are first seen: the first gets 0, the next 1. An id is
 * the name's index in the list, so names must never be removed or reordered.
 */
namespace Zelka.Engine.Rendering;

/// <summary>Stable integer ids for shader property names, so per-frame code avoids string lookups.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = new();

    public static int ToId(string name)
    {
        lock (_ids)
        {
            if (!_ids.TryGetValue(name, out var id))
            {
                id = _names.Count;
                _names.Add(name);
                _ids[name] = id;
            }
            return id;
        }
    }

    /// <summary>
    /// Throws for an id that ToId has not handed out.
    /// </summary>
    internal static string NameOf(int id)
    {
        lock (_ids)
        {
            return _names[id];
        }
    }
}
