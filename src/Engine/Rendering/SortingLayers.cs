using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// The ordered sorting layers, back to front. "Default" always exists; an unknown name sorts as "Default" and is
/// warned about once.
/// </summary>
internal static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<string> _names = [DefaultName];
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the layer list; "Default" is kept where given, else put first.</summary>
    public static void Define(params string[] backToFront)
    {
        _names.Clear();
        _names.AddRange(backToFront.Distinct(StringComparer.Ordinal));
        if (!_names.Contains(DefaultName))
        {
            _names.Insert(0, DefaultName);
        }
        _warned.Clear();
    }

    /// <summary>The draw rank of a layer: lower draws first.</summary>
    public static int IndexOf(string? name)
    {
        var index = name == null ? -1 : _names.IndexOf(name);
        if (index >= 0)
        {
            return index;
        }
        if (_warned.Add(name ?? ""))
        {
            Log.Warning($"[SortingLayers] Unknown sorting layer \"{name}\"; drawn on \"{DefaultName}\".");
        }
        return _names.IndexOf(DefaultName);
    }

    internal static void Reset() => Define(DefaultName);
}
