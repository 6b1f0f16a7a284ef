namespace Zelka.Engine.Rendering;

/// <summary>A uniform a shader declares: GLSL type name ("float", "vec4", "sampler2D"...) and array length (1 if none).</summary>
internal readonly record struct ShaderUniform(string Name, string Type, int ArrayLength);
