namespace Zelka.Engine.Rendering;

/// <summary>
/// Per-renderer overrides drawn on top of the shared material without copying it. A renderer copies the block when it
/// is set (<see cref="Renderer.SetPropertyBlock"/>), so the caller may keep and refill one block for many renderers.
/// </summary>
public sealed class PropertyBlock : IShaderPropertyHolder
{
    internal PropertySheet Properties { get; } = new();

    PropertySheet IShaderPropertyHolder.Properties => Properties;

    internal bool IsEmpty => Properties.Count == 0;

    internal int Version => Properties.Version;

    public void Clear() => Properties.Clear();

    public void SetTexture(string name, Texture2D? value) => Properties.SetTexture(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture2D? value) => Properties.SetTexture(id, value);
}
