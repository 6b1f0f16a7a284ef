namespace Zelka.Engine.Rendering;

/// <summary>
/// Something that carries named shader values: a <see cref="Material"/> or a <see cref="PropertyBlock"/>. Both read
/// and write them through <see cref="ShaderPropertyValues"/>, so the typed setters and getters are written once.
/// </summary>
public interface IShaderPropertyHolder
{
    internal PropertySheet Properties { get; }
}
