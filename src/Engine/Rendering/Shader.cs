/*
 * Finds shader sources by name, reads them from disk and lists the uniforms they declare. Find
 * answers from two static caches, one of loaded shaders and one of names that failed, and calls
 * Load only for a name in neither. Load picks the vertex file and passes both sources to the
 * private constructor, which runs Collect on each to fill the uniform table.
 */
using System.Text.RegularExpressions;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Rendering;

/// <summary>
/// A GLSL 330 program from content/shaders: "name.fs" with "name.vs" beside it, or the shared "default.vs".
/// The sources are read and their uniforms listed without a GL context; the backend compiles them.
/// </summary>
public sealed partial class Shader
{
    private const string DefaultVertexFile = "default.vs";

    private static readonly Dictionary<string, Shader> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose load failed; Find returns null for them without going to disk or logging again.
    /// </summary>
    private static readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    private readonly Dictionary<string, ShaderUniform> _uniforms = new(StringComparer.Ordinal);

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        // The fragment source goes second, so a uniform declared in both keeps the fragment
        // source's type and length.
        Collect(vertexSource);
        Collect(fragmentSource);
    }

    public string Name { get; }

    internal string VertexSource { get; }

    internal string FragmentSource { get; }

    internal IReadOnlyCollection<ShaderUniform> Uniforms => _uniforms.Values;

    /// <summary>Backend data (the compiled program); set and owned by the renderer.</summary>
    internal object? BackendData { get; set; }

    internal bool Declares(string uniformName) => _uniforms.ContainsKey(uniformName);

    /// <summary>The shader of that name, read once and cached; null when its file is missing (logged the first time).</summary>
    public static Shader? Find(string name)
    {
        // Guards both caches and is held during the file read, so two threads asking for the same
        // new name load it once.
        lock (_loaded)
        {
            if (_loaded.TryGetValue(name, out var cached))
            {
                return cached;
            }
            if (_missing.Contains(name))
            {
                return null;
            }
            var shader = Load(name);
            if (shader != null)
            {
                _loaded[name] = shader;
            }
            else
            {
                _missing.Add(name);
            }
            return shader;
        }
    }

    private static Shader? Load(string name)
    {
        var folder = ContentPaths.Combine("shaders");
        var fragmentPath = Path.Combine(folder, name + ".fs");
        var vertexPath = Path.Combine(folder, name + ".vs");
        // The fragment file has no such fallback; its absence only shows in the read below.
        if (!File.Exists(vertexPath))
        {
            vertexPath = Path.Combine(folder, DefaultVertexFile);
        }
        try
        {
            return new Shader(name, BoundedFile.ReadAllText(vertexPath, BoundedFile.SettingsMaxBytes),
                BoundedFile.ReadAllText(fragmentPath, BoundedFile.SettingsMaxBytes));
        }
        catch (IOException e)
        {
            Log.Error($"[Shader] Cannot read shader \"{name}\" from {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Splits each declaration into its names: "uniform vec4 a, b[4];" gives a with length 1 and b
    /// with length 4, both of type vec4.
    /// </summary>
    private void Collect(string source)
    {
        foreach (Match match in UniformPattern().Matches(source))
        {
            var type = match.Groups["type"].Value;
            foreach (var declarator in match.Groups["names"].Value.Split(','))
            {
                var part = declarator.Trim();
                var length = 1;
                var bracket = part.IndexOf('[');
                if (bracket >= 0)
                {
                    // The size has to be an integer literal, since the text between the brackets
                    // is parsed as a number.
                    length = int.Parse(part[(bracket + 1)..part.IndexOf(']')].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    part = part[..bracket].Trim();
                }
                _uniforms[part] = new ShaderUniform(part, type, length);
            }
        }
    }

    /// <summary>
    /// Matches only where "uniform" is the first word on a line, which skips declarations behind
    /// "//"; a precision word is passed over, and the name list runs to the semicolon, even across
    /// lines.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;]+);", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();
}
