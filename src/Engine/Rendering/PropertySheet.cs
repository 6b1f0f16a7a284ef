/*
 * Keeps one Entry per id whatever its kind, so setting an id again replaces its kind as well as
 * its value. Setters go through Set, which raises Version even when the same value is written
 * again. The getters do not check the kind; they read the field they need and fall back to zero,
 * clear or null.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Named values by property id, shared by materials, property blocks and the shader globals. Vector arrays are
/// capped at <see cref="MaxArrayLength"/> entries (the shaders declare arrays of that size at most).
/// </summary>
internal sealed class PropertySheet
{
    public const int MaxArrayLength = 64;

    private readonly Dictionary<int, Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>Bumps whenever a value changes; renderers compare it to skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public bool Contains(int id) => _entries.ContainsKey(id);

    public bool TryGet(int id, out Entry entry) => _entries.TryGetValue(id, out entry);

    public void SetFloat(int id, float value) => Set(id, new Entry(PropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null, null, 0));

    public void SetVector(int id, Vector4 value) => Set(id, new Entry(PropertyKind.Vector, value, null, null, 0));

    public void SetColor(int id, Color value) => Set(id, new Entry(PropertyKind.Color, value.ToVector4(), null, null, 0));

    /// <summary>
    /// A null texture is still stored as an entry, so in PropertyResolution it hides a value from
    /// the material or the globals.
    /// </summary>
    public void SetTexture(int id, Texture2D? texture) => Set(id, new Entry(PropertyKind.Texture, Vector4.Zero, texture, null, 0));

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values, string owner)
    {
        var count = values.Length;
        if (count > MaxArrayLength)
        {
            Log.Warning($"[{owner}] Vector array \"{ShaderProperty.NameOf(id)}\" has {count} entries; only the first {MaxArrayLength} are kept.");
            count = MaxArrayLength;
        }
        // Reuses the id's existing array to avoid an allocation per call. It has full capacity
        // from the start, so a longer list fits later, but an Entry fetched earlier sees the new
        // contents.
        var array = _entries.TryGetValue(id, out var existing) && existing.Array != null ? existing.Array : new Vector4[MaxArrayLength];
        values[..count].CopyTo(array);
        // Zeroes the unused tail: setting 3 vectors after 10 would otherwise leave old values in
        // slots 3 to 9.
        Array.Clear(array, count, MaxArrayLength - count);
        Set(id, new Entry(PropertyKind.VectorArray, Vector4.Zero, null, array, count));
    }

    public float GetFloat(int id) => _entries.TryGetValue(id, out var e) ? e.Value.X : 0f;

    public Vector4 GetVector(int id) => _entries.TryGetValue(id, out var e) ? e.Value : Vector4.Zero;

    public Color GetColor(int id) => _entries.TryGetValue(id, out var e) ? Color.FromVector4(e.Value) : Color.Clear;

    public Texture2D? GetTexture(int id) => _entries.TryGetValue(id, out var e) ? e.Texture : null;

    /// <summary>
    /// Replaces the list's contents with the ArrayCount vectors that were set, without the zero
    /// padding; an id with no array gives an empty list and 0.
    /// </summary>
    public int GetVectorArray(int id, List<Vector4> results)
    {
        results.Clear();
        if (_entries.TryGetValue(id, out var e) && e.Array != null)
        {
            for (var i = 0; i < e.ArrayCount; i++)
            {
                results.Add(e.Array[i]);
            }
        }
        return results.Count;
    }

    public void CopyFrom(PropertySheet other)
    {
        _entries.Clear();
        foreach (var (id, entry) in other._entries)
        {
            // The array is cloned because SetVectorArray writes in place; sharing it would let one
            // sheet change the other without raising its Version. Textures remain shared
            // references.
            _entries[id] = entry.Array == null ? entry : entry with { Array = (Vector4[])entry.Array.Clone() };
        }
        // Counts on from this sheet's own number instead of taking the other's, so a reader
        // comparing versions notices the copy.
        Version++;
    }

    public void Clear()
    {
        _entries.Clear();
        Version++;
    }

    private void Set(int id, Entry entry)
    {
        _entries[id] = entry;
        Version++;
    }

    internal readonly record struct Entry(PropertyKind Kind, Vector4 Value, Texture2D? Texture, Vector4[]? Array, int ArrayCount);
}
