using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Per-renderer overrides drawn on top of the shared material without copying it. A renderer copies the block when it
/// is set (<see cref="Renderer.SetPropertyBlock"/>), so the caller may keep and refill one block for many renderers.
/// </summary>
public sealed class PropertyBlock
{
    internal PropertySheet Properties { get; } = new();

    public bool IsEmpty => Properties.Count == 0;

    internal int Version => Properties.Version;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public float GetFloat(string name) => Properties.GetFloat(ShaderProperty.ToId(name));

    public float GetFloat(int id) => Properties.GetFloat(id);

    public void SetColor(string name, Color value) => Properties.SetColor(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public Color GetColor(string name) => Properties.GetColor(ShaderProperty.ToId(name));

    public Color GetColor(int id) => Properties.GetColor(id);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(ShaderProperty.ToId(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(string name) => Properties.GetVector(ShaderProperty.ToId(name));

    public Vector4 GetVector(int id) => Properties.GetVector(id);

    public void SetTexture(string name, Texture2D? value) => Properties.SetTexture(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture2D? value) => Properties.SetTexture(id, value);

    public Texture2D? GetTexture(string name) => Properties.GetTexture(ShaderProperty.ToId(name));

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Properties.SetVectorArray(ShaderProperty.ToId(name), values, nameof(PropertyBlock));

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Properties.SetVectorArray(id, values, nameof(PropertyBlock));

    public bool HasValue(string name) => Properties.Contains(ShaderProperty.ToId(name));
}
