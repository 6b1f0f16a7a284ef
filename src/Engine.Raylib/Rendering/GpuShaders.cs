/*
 * Turns engine shaders into raylib programs and feeds them values before a draw. Get is the way
 * in: it returns the Program cached in the shader's BackendData, or calls Compile on first use and
 * caches the result, failed or not. Compile looks up the uniform locations once, so Apply only
 * walks that list, takes each value through PropertyResolution and sends it. Apply expects a
 * Program that Get returned, and SetArray fills one static scratch buffer that is shared by the
 * array uniforms.
 */
using System.Numerics;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Material = Zelka.Engine.Rendering.Material;
using Texture2D = Raylib_cs.Texture2D;
using EngineShader = Zelka.Engine.Rendering.Shader;

namespace Zelka.Engine.Raylib.Rendering;

/// <summary>Compiles engine shaders once and sets their uniforms from a material, a property block and the globals.</summary>
internal static class GpuShaders
{
    internal sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public bool Valid;
        /// <summary>
        /// raylib reports -1 for a name the linked program does not have; Apply sends nothing to a
        /// negative location.
        /// </summary>
        public int LightTextureLocation = -1;
        public int LightViewportLocation = -1;
        public readonly List<(int Id, int Location, string Type, int Length)> Uniforms = new();
    }

    // Set by raylib itself or by the renderer for every draw; never from material values.
    private static readonly HashSet<string> _builtIn = new(StringComparer.Ordinal) { "mvp", "texture0", "colDiffuse", "_LightTex", "_LightViewport" };

    /// <summary>
    /// Holds shader names, so two failing shaders with the same name log a single error.
    /// </summary>
    private static readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private static Vector4[] _arrayScratch = new Vector4[64];

    /// <summary>
    /// Null means the shader cannot be used and the caller has to draw with the default one. A
    /// failed Program stays cached too, otherwise a broken shader would be compiled again at each
    /// draw.
    /// </summary>
    public static Program? Get(EngineShader shader)
    {
        if (shader.BackendData is Program program)
        {
            return program.Valid ? program : null;
        }
        program = Compile(shader);
        shader.BackendData = program;
        return program.Valid ? program : null;
    }

    private static Program Compile(EngineShader shader)
    {
        var program = new Program { Shader = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource) };
        // When compilation fails raylib can hand back its default shader, which passes
        // IsShaderValid, so the id is compared as well.
        program.Valid = RL.IsShaderValid(program.Shader) && program.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!program.Valid)
        {
            if (_failed.Add(shader.Name))
            {
                Log.Error($"[RaylibRenderer] Shader \"{shader.Name}\" did not compile; its materials draw with the default shader.");
            }
            return program;
        }
        program.LightTextureLocation = RL.GetShaderLocation(program.Shader, "_LightTex");
        program.LightViewportLocation = RL.GetShaderLocation(program.Shader, "_LightViewport");
        var colour = RL.GetShaderLocation(program.Shader, "colDiffuse");
        if (colour >= 0)
        {
            // White leaves the result of a shader that multiplies by colDiffuse unchanged, whereas
            // uniforms of a freshly linked GL program start at zero.
            RL.SetShaderValue(program.Shader, colour, Vector4.One, ShaderUniformDataType.Vec4);
        }
        foreach (var uniform in shader.Uniforms)
        {
            if (_builtIn.Contains(uniform.Name))
            {
                continue;
            }
            // GL drivers commonly list an array under its first element: an array "_Points" of
            // length 8 is looked up as "_Points[0]", then as "_Points" if that finds nothing.
            var location = RL.GetShaderLocation(program.Shader, uniform.ArrayLength > 1 ? uniform.Name + "[0]" : uniform.Name);
            if (location < 0)
            {
                location = RL.GetShaderLocation(program.Shader, uniform.Name);
            }
            // A uniform the GLSL compiler dropped as unused has no location, so it is left out and
            // costs nothing in Apply.
            if (location >= 0)
            {
                program.Uniforms.Add((ShaderProperty.ToId(uniform.Name), location, uniform.Type, uniform.ArrayLength));
            }
        }
        return program;
    }

    /// <summary>Sets every declared uniform; one nobody set gets zero (white for textures), so no value leaks between draws.</summary>
    public static void Apply(Program program, Material material, PropertyBlock? block, Texture2D lightmap, Vector4 lightViewport)
    {
        var shader = program.Shader;
        if (program.LightTextureLocation >= 0)
        {
            RL.SetShaderValueTexture(shader, program.LightTextureLocation, lightmap);
        }
        if (program.LightViewportLocation >= 0)
        {
            RL.SetShaderValue(shader, program.LightViewportLocation, lightViewport, ShaderUniformDataType.Vec4);
        }
        foreach (var (id, location, type, length) in program.Uniforms)
        {
            var found = PropertyResolution.TryGet(material, block, id, out var entry);
            switch (type)
            {
                case "sampler2D":
                    var texture = found ? entry.Texture : null;
                    // An unset, null or destroyed texture becomes white, which leaves a colour
                    // multiplied by it unchanged.
                    RL.SetShaderValueTexture(shader, location, GpuTextures.Get(texture.IsAlive() ? texture : Zelka.Engine.Rendering.Texture2D.White));
                    break;
                case "float":
                    RL.SetShaderValue(shader, location, found ? entry.Value.X : 0f, ShaderUniformDataType.Float);
                    break;
                case "int":
                case "bool":
                    // The cast cuts towards zero, so a stored 2.9 arrives as 2 and a bool stored
                    // as 0.5 arrives as false.
                    RL.SetShaderValue(shader, location, found ? (int)entry.Value.X : 0, ShaderUniformDataType.Int);
                    break;
                case "vec2":
                    RL.SetShaderValue(shader, location, found ? new Vector2(entry.Value.X, entry.Value.Y) : Vector2.Zero, ShaderUniformDataType.Vec2);
                    break;
                case "vec3":
                    RL.SetShaderValue(shader, location, found ? new Vector3(entry.Value.X, entry.Value.Y, entry.Value.Z) : Vector3.Zero, ShaderUniformDataType.Vec3);
                    break;
                case "vec4" when length > 1:
                    // A default entry has a null Array, which SetArray turns into zeros.
                    SetArray(shader, location, found ? entry : default, length);
                    break;
                case "vec4":
                    RL.SetShaderValue(shader, location, found ? entry.Value : Vector4.Zero, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    private static void SetArray(Raylib_cs.Shader shader, int location, PropertySheet.Entry entry, int length)
    {
        if (_arrayScratch.Length < length)
        {
            _arrayScratch = new Vector4[length];
        }
        var span = _arrayScratch.AsSpan(0, length);
        // The buffer still holds the previous array, so it is cleared before a shorter one is
        // copied in. With length 8 and ArrayCount 3, slots 0 to 2 get values and 3 to 7 stay zero;
        // with ArrayCount 10 only the first 8 are sent.
        span.Clear();
        if (entry.Array != null)
        {
            entry.Array.AsSpan(0, Math.Min(entry.ArrayCount, length)).CopyTo(span);
        }
        RL.SetShaderValueV(shader, location, span, ShaderUniformDataType.Vec4, length);
    }
}
