using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Something drawn in the world: sorted by sorting layer, then sorting order, then depth (farther z first), then by the
/// order in which renderers were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _sharedMaterials;
    private Material? _instance;
    private PropertyBlock? _block;

    protected Renderer(Material? defaultMaterial)
    {
        _sharedMaterials = defaultMaterial == null ? [] : [defaultMaterial];
    }

    public string SortingLayerName { get; set; } = SortingLayers.DefaultName;

    public int SortingOrder { get; set; }

    /// <summary>The first shared material; setting it replaces the whole list by that one.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => _sharedMaterials = [value];
    }

    /// <summary>A copy of the shared material list; assigning copies the given array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = (Material?[])value.Clone();
    }

    /// <summary>
    /// This renderer's own copy of its shared material, made on first access and put in its place; the copy belongs
    /// to the renderer and is destroyed with it. Null when there is no shared material.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared == null)
            {
                return null;
            }
            if (!ReferenceEquals(shared, _instance))
            {
                DestroyInstance();
                _instance = new Material(shared) { Name = shared.Name + " (Instance)" };
                _sharedMaterials[0] = _instance;
            }
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether <see cref="Material"/> has made this renderer's own copy.</summary>
    internal bool HasInstanceMaterial => _instance != null && ReferenceEquals(SharedMaterial, _instance);

    internal PropertyBlock? Block => _block;

    internal bool HasPropertyBlock => _block != null;

    /// <summary>Copies the block's values as this renderer's overrides; null or an empty block removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new PropertyBlock();
        _block.Properties.CopyFrom(block.Properties);
    }

    /// <summary>Fills <paramref name="destination"/> with this renderer's overrides (empty when none).</summary>
    public void GetPropertyBlock(PropertyBlock destination)
    {
        if (_block == null)
        {
            destination.Clear();
            return;
        }
        destination.Properties.CopyFrom(_block.Properties);
    }

    /// <summary>Draw rank of <see cref="SortingLayerName"/>.</summary>
    internal int SortingLayerIndex => SortingLayers.IndexOf(SortingLayerName);

    /// <summary>The world rectangle it may cover, for culling; empty when it draws nothing.</summary>
    internal abstract Rect WorldBounds { get; }

    /// <summary>Enable order, the last tie breaker of sorting.</summary>
    internal long EnableSerial { get; set; }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (Renderer)source;
        SortingLayerName = other.SortingLayerName;
        SortingOrder = other.SortingOrder;
        _sharedMaterials = (Material?[])other._sharedMaterials.Clone();
        if (other.HasInstanceMaterial)
        {
            // The original's own material dies with it, so the clone gets its own copy of it.
            var instance = other._instance!;
            _instance = new Material(instance);
            _sharedMaterials[0] = _instance;
        }
        SetPropertyBlock(other._block);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    protected internal override void OnDestroy() => DestroyInstance();

    private void DestroyInstance()
    {
        if (_instance != null)
        {
            Destroy(_instance);
            _instance = null;
        }
    }
}
