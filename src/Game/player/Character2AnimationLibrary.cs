using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

/// <summary>
/// The top-down character "Character2": its avatar, how each bone is drawn, and its clips. Loaded by
/// <c>Resources.Load&lt;Character2AnimationLibrary&gt;(ResourcesPath)</c>; the clips are resources of their own,
/// named by path in the library file. A clip that fails to load is null (the resource loader warns).
/// </summary>
public sealed partial class Character2AnimationLibrary
{
    public const string ResourcesPath = "Character2AnimationLibrary";

    /// <summary>Name of the model root that <see cref="BuildRig"/> creates.</summary>
    public const string ModelName = "Character2";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Generated metadata: the first read costs no reflection and little compiling; the rules below still apply.
        TypeInfoResolver = LibraryJsonContext.Default,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public required Avatar characterAvatar { get; init; }

    public required IReadOnlyList<BoneShape> boneShapes { get; init; }

    public AnimationClip? standClip { get; init; }

    public AnimationClip? walkClip { get; init; }

    public AnimationClip? runClip { get; init; }

    public AnimationClip? shotClip { get; init; }

    public AnimationClip? reloadClip { get; init; }

    public AnimationClip? hitClip { get; init; }

    public AnimationClip? crawlClip { get; init; }

    public AnimationClip? crawlAttackClip { get; init; }

    /// <summary>
    /// Creates the model root "Character2" under <paramref name="parent"/> with every bone at rest, an
    /// <see cref="Animator"/> that carries the avatar, and <see cref="RigShapes"/> drawing <see cref="boneShapes"/>
    /// in <paramref name="palette"/> (the default palette when null; set <see cref="RigShapes.Palette"/> to recolour).
    /// </summary>
    public Transform BuildRig(Transform parent, BoneShapePalette? palette = null)
    {
        var model = new SceneObject(ModelName, parent);
        characterAvatar.BuildBones(model.Transform);
        model.AddComponent<Animator>().Avatar = characterAvatar;
        var shapes = model.AddComponent<RigShapes>();
        shapes.Palette = palette ?? BoneShapePalette.Default;
        shapes.AddShapes(boneShapes);
        return model.Transform;
    }

    /// <summary>Lets <c>Resources.Load</c> read the library from its JSON file, with its clips loaded by path.</summary>
    public static void RegisterLoader() => Zelka.Engine.Resources.Resources.RegisterLoader(path => FromJson(
        BoundedFile.ReadAllText(path + ".json", BoundedFile.SettingsMaxBytes),
        clipPath => Zelka.Engine.Resources.Resources.Load<AnimationClip>(clipPath)));

    /// <summary>
    /// Reads the library from its JSON text; clip paths are resolved through <paramref name="loadClip"/>.
    /// Malformed data throws <see cref="InvalidDataException"/>.
    /// </summary>
    internal static Character2AnimationLibrary FromJson(string json, Func<string, AnimationClip?> loadClip)
    {
        LibraryData data;
        try
        {
            data = JsonSerializer.Deserialize<LibraryData>(json, JsonOptions)
                ?? throw new InvalidDataException("The animation library file is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The animation library is not valid: {e.Message}", e);
        }
        if (data.CharacterAvatar?.Bones == null)
        {
            throw new InvalidDataException("The animation library has no avatar bones.");
        }
        Avatar avatar;
        try
        {
            avatar = new Avatar(data.CharacterAvatar.Name ?? ModelName, data.CharacterAvatar.Bones.Select(b =>
                new AvatarBone(b.Path ?? "", Vector3Of(b.Position, 3), b.Rotation, ToVector2(Vector3Of(b.Scale, 2)))));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"The animation library's avatar is not valid: {e.Message}", e);
        }
        var shapes = (data.BoneShapes ?? []).Select(s => new BoneShape(
            s.Bone ?? "", s.Kind, ToVector2(Vector3Of(s.Offset, 2)), ToVector2(Vector3Of(s.Size, 2)),
            s.Rotation, s.Color, s.Order)).ToArray();
        AnimationClip? Clip(string? path) => string.IsNullOrEmpty(path) ? null : loadClip(path);
        return new Character2AnimationLibrary
        {
            characterAvatar = avatar,
            boneShapes = shapes,
            standClip = Clip(data.StandClip),
            walkClip = Clip(data.WalkClip),
            runClip = Clip(data.RunClip),
            shotClip = Clip(data.ShotClip),
            reloadClip = Clip(data.ReloadClip),
            hitClip = Clip(data.HitClip),
            crawlClip = Clip(data.CrawlClip),
            crawlAttackClip = Clip(data.CrawlAttackClip),
        };
    }

    private static Vector3 Vector3Of(float[]? values, int count)
    {
        if (values == null || values.Length != count)
        {
            throw new InvalidDataException($"The animation library expects {count} numbers for a vector.");
        }
        return new Vector3(values[0], values[1], count > 2 ? values[2] : 0);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    [JsonSerializable(typeof(LibraryData))]
    private sealed partial class LibraryJsonContext : JsonSerializerContext;

    private sealed class LibraryData
    {
        public AvatarData? CharacterAvatar { get; set; }

        public List<ShapeData>? BoneShapes { get; set; }

        public string? StandClip { get; set; }

        public string? WalkClip { get; set; }

        public string? RunClip { get; set; }

        public string? ShotClip { get; set; }

        public string? ReloadClip { get; set; }

        public string? HitClip { get; set; }

        public string? CrawlClip { get; set; }

        public string? CrawlAttackClip { get; set; }
    }

    private sealed class AvatarData
    {
        public string? Name { get; set; }

        public List<BoneData>? Bones { get; set; }
    }

    private sealed class BoneData
    {
        public string? Path { get; set; }

        public float[]? Position { get; set; }

        public float Rotation { get; set; }

        public float[]? Scale { get; set; }
    }

    private sealed class ShapeData
    {
        public string? Bone { get; set; }

        public BoneShapeKind Kind { get; set; }

        public float[]? Offset { get; set; }

        public float[]? Size { get; set; }

        public float Rotation { get; set; }

        public BoneShapeColor Color { get; set; }

        public int Order { get; set; }
    }
}
