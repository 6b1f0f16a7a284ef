/*
 * Keeps one static property sheet of shader values and forwards every call to it. The overloads
 * that take a name first turn it into an id with ShaderProperty.ToId, then do the same as the id
 * overloads, so both reach the same entry. Code that runs each frame can fetch the id once and use
 * the id overloads, which skip the locked dictionary lookup.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Values bound by name to every shader that declares the uniform, unless the material or the renderer's property
/// block sets its own. Cleared when a new host starts.
/// </summary>
public static class ShaderGlobals
{
    internal static PropertySheet Properties { get; } = new();

    /// <summary>
    /// The sheet's own version number, passed through so that a reader can compare it with the one
    /// it saw last.
    /// </summary>
    internal static int Version => Properties.Version;

    public static void SetFloat(string name, float value) => Properties.SetFloat(ShaderProperty.ToId(name), value);

    public static void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public static float GetFloat(string name) => Properties.GetFloat(ShaderProperty.ToId(name));

    public static float GetFloat(int id) => Properties.GetFloat(id);

    /// <summary>
    /// Stored as a float, so GetFloat reads it back; whole numbers beyond 16,777,216 may lose
    /// precision in the conversion.
    /// </summary>
    public static void SetInt(string name, int value) => SetFloat(name, value);

    public static void SetInt(int id, int value) => SetFloat(id, value);

    public static void SetColor(string name, Color value) => Properties.SetColor(ShaderProperty.ToId(name), value);

    public static void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public static Color GetColor(string name) => Properties.GetColor(ShaderProperty.ToId(name));

    public static Color GetColor(int id) => Properties.GetColor(id);

    public static void SetVector(string name, Vector4 value) => Properties.SetVector(ShaderProperty.ToId(name), value);

    public static void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    internal static Vector4 GetVector(string name) => Properties.GetVector(ShaderProperty.ToId(name));

    internal static Vector4 GetVector(int id) => Properties.GetVector(id);

    public static void SetTexture(string name, Texture2D? value) => Properties.SetTexture(ShaderProperty.ToId(name), value);

    public static void SetTexture(int id, Texture2D? value) => Properties.SetTexture(id, value);

    internal static Texture2D? GetTexture(string name) => Properties.GetTexture(ShaderProperty.ToId(name));

    internal static Texture2D? GetTexture(int id) => Properties.GetTexture(id);

    /// <summary>Up to 64 vectors; more are cut off with a warning.</summary>
    public static void SetVectorArray(string name, ReadOnlySpan<Vector4> values) =>
        Properties.SetVectorArray(ShaderProperty.ToId(name), values, nameof(ShaderGlobals));

    /// <summary>
    /// The class name goes along because the sheet has no other way here to tell whose values it
    /// was given.
    /// </summary>
    public static void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Properties.SetVectorArray(id, values, nameof(ShaderGlobals));

    internal static int GetVectorArray(string name, List<Vector4> results) => Properties.GetVectorArray(ShaderProperty.ToId(name), results);

    /// <summary>
    /// Clears the values only; ids already handed out by ShaderProperty stay valid, so callers may
    /// keep them across a reset.
    /// </summary>
    internal static void Reset() => Properties.Clear();
}
