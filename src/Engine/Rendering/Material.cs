using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// A shader name plus named property values. <see cref="HasProperty(string)"/> asks whether the shader declares the
/// uniform, not whether a value was set. Values set here win over <see cref="ShaderGlobals"/>; a renderer's
/// <see cref="PropertyBlock"/> wins over both.
/// </summary>
public sealed class Material : EngineObject, IShaderPropertyHolder
{
    /// <summary>Sprites drawn as they are.</summary>
    public const string UnlitSpriteShader = "sprite_unlit";

    /// <summary>Sprites multiplied by the lightmap.</summary>
    internal const string LitSpriteShader = "sprite_lit";

    internal static readonly int MainTextureId = ShaderProperty.ToId("_MainTex");

    private static readonly int _lightTextureId = ShaderProperty.ToId("_LightTex");

    private static Material? _defaultSprite;

    private Shader? _shader;

    public Material(string shaderName)
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>A copy with the same shader and every property value.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
    }

    /// <summary>The shared material of renderers that were given none: unlit sprites.</summary>
    internal static Material DefaultSprite => _defaultSprite ??= new Material(UnlitSpriteShader) { Name = "Sprite-Default" };

    internal string ShaderName
    {
        get;
        set
        {
            field = value;
            _shader = null;
        }
    }

    /// <summary>The shader's source and uniforms; null when its files are missing (logged once by <see cref="Rendering.Shader.Find"/>).</summary>
    public Shader? Shader => _shader ??= Rendering.Shader.Find(ShaderName);

    /// <summary>Whether the shader samples the lightmap.</summary>
    internal bool IsLit => Shader?.Declares("_LightTex") == true;

    public Texture2D? MainTexture
    {
        get => this.GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    internal PropertySheet Properties { get; } = new();

    PropertySheet IShaderPropertyHolder.Properties => Properties;

    /// <summary>Bumps whenever a value or the shader changes.</summary>
    public int Version => Properties.Version;

    public bool HasProperty(string name) => Shader?.Declares(name) == true;

    public bool HasProperty(int id) => HasProperty(ShaderProperty.NameOf(id));

    public void SetTexture(string name, Texture2D? value) => SetTexture(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture2D? value)
    {
        if (id == _lightTextureId)
        {
            Log.Warning($"[Material] \"_LightTex\" is the renderer's lightmap and cannot be set on {Name}.");
            return;
        }
        Properties.SetTexture(id, value);
    }
}
