/*
 * Gives every IShaderPropertyHolder the same typed getters and setters as extension methods, so
 * holders only have to expose their property sheet. Nothing is stored here: each call goes
 * straight to holder.Properties. The overloads that take a name resolve it through
 * ShaderProperty.ToId first, which makes a name and its id address the same value.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>The typed values of a material or a property block, by property name or by <see cref="ShaderProperty"/> id.</summary>
public static class ShaderPropertyValues
{
    /// <summary>
    /// The name lookup takes a lock and a dictionary search on each call; code that sets values
    /// every frame can keep the id and use the overload below.
    /// </summary>
    public static void SetFloat(this IShaderPropertyHolder holder, string name, float value) => holder.Properties.SetFloat(ShaderProperty.ToId(name), value);

    public static void SetFloat(this IShaderPropertyHolder holder, int id, float value) => holder.Properties.SetFloat(id, value);

    public static float GetFloat(this IShaderPropertyHolder holder, string name) => holder.Properties.GetFloat(ShaderProperty.ToId(name));

    public static float GetFloat(this IShaderPropertyHolder holder, int id) => holder.Properties.GetFloat(id);

    public static void SetColor(this IShaderPropertyHolder holder, string name, Color value) => holder.Properties.SetColor(ShaderProperty.ToId(name), value);

    public static void SetColor(this IShaderPropertyHolder holder, int id, Color value) => holder.Properties.SetColor(id, value);

    public static Color GetColor(this IShaderPropertyHolder holder, string name) => holder.Properties.GetColor(ShaderProperty.ToId(name));

    public static Color GetColor(this IShaderPropertyHolder holder, int id) => holder.Properties.GetColor(id);

    public static void SetVector(this IShaderPropertyHolder holder, string name, Vector4 value) => holder.Properties.SetVector(ShaderProperty.ToId(name), value);

    public static void SetVector(this IShaderPropertyHolder holder, int id, Vector4 value) => holder.Properties.SetVector(id, value);

    /// <summary>
    /// Reads only this holder's sheet; values set in ShaderGlobals are not consulted, and the same
    /// goes for the other getters.
    /// </summary>
    internal static Vector4 GetVector(this IShaderPropertyHolder holder, string name) => holder.Properties.GetVector(ShaderProperty.ToId(name));

    internal static Vector4 GetVector(this IShaderPropertyHolder holder, int id) => holder.Properties.GetVector(id);

    internal static Texture2D? GetTexture(this IShaderPropertyHolder holder, string name) => holder.Properties.GetTexture(ShaderProperty.ToId(name));

    internal static Texture2D? GetTexture(this IShaderPropertyHolder holder, int id) => holder.Properties.GetTexture(id);

    /// <summary>Up to <see cref="PropertySheet.MaxArrayLength"/> vectors; more are cut off with a warning.</summary>
    public static void SetVectorArray(this IShaderPropertyHolder holder, string name, ReadOnlySpan<Vector4> values) =>
        holder.SetVectorArray(ShaderProperty.ToId(name), values);

    /// <summary>
    /// Both array setters end here. The holder's runtime type name is passed on, so the sheet is
    /// told the concrete class rather than the interface.
    /// </summary>
    public static void SetVectorArray(this IShaderPropertyHolder holder, int id, ReadOnlySpan<Vector4> values) =>
        holder.Properties.SetVectorArray(id, values, holder.GetType().Name);

    internal static int GetVectorArray(this IShaderPropertyHolder holder, string name, List<Vector4> results) =>
        holder.Properties.GetVectorArray(ShaderProperty.ToId(name), results);

    /// <summary>Whether a value was set here (as opposed to a shader merely declaring it).</summary>
    public static bool HasValue(this IShaderPropertyHolder holder, string name) => holder.Properties.Contains(ShaderProperty.ToId(name));
}
