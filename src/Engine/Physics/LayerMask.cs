namespace Zelka.Engine.Physics;

/// <summary>
/// A set of physics layers as bits (layer n is bit n), with the layer names. Only layer 0 ("Default") is named
/// by the engine; the game names its own layers with <see cref="SetLayerName"/> before it builds any object.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    internal const int LayerCount = 32;

    private static readonly string[] s_names = CreateNames();

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names are left out with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Core.Log.Warning($"[LayerMask] Unknown layer \"{name}\".");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName) => string.IsNullOrEmpty(layerName) ? -1 : Array.IndexOf(s_names, layerName);

    /// <summary>The layer's name, or an empty string for an unnamed layer.</summary>
    internal static string LayerToName(int layer) => (uint)layer < LayerCount ? s_names[layer] : "";

    /// <summary>Names a layer for the whole program; an empty name leaves the layer unnamed.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layers must lie in 0..{LayerCount - 1}.");
        }
        s_names[layer] = name;
    }

    private static string[] CreateNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        return names;
    }
}
