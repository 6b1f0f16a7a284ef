using System.Text.Json;
using System.Text.Json.Serialization;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Animation;

/// <summary>
/// Keyframed bone curves with a length and a wrap mode. The wrap mode may be changed by the code that plays the
/// clip (a controller sets its locomotion clips to loop and its actions to clamp).
/// </summary>
public sealed partial class AnimationClip
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Generated metadata: the first read costs no reflection and little compiling; the rules below still apply.
        TypeInfoResolver = ClipJsonContext.Default,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    private readonly BoneTrack[] _tracks;

    internal AnimationClip(string name, float length, AnimationWrapMode wrapMode, IEnumerable<BoneTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be finite and not negative.");
        }
        Name = name;
        Length = length;
        WrapMode = wrapMode;
        _tracks = tracks.ToArray();
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public AnimationWrapMode WrapMode { get; set; }

    internal bool IsLooping => WrapMode == AnimationWrapMode.Loop;

    internal IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>The time within the clip that a player's time shows, after looping or clamping.</summary>
    internal float WrapTime(double time)
    {
        if (Length <= 0)
        {
            return 0;
        }
        if (WrapMode == AnimationWrapMode.Loop)
        {
            var wrapped = time - Length * Math.Floor(time / Length);
            return (float)Math.Clamp(wrapped, 0, Length);
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    /// <summary>
    /// Writes the channels this clip drives at the player time into <paramref name="pose"/>; other channels keep
    /// what the pose held. <paramref name="binding"/> maps each track to a bone index (-1 skips it).
    /// </summary>
    internal void Sample(double time, int[] binding, AnimationPose pose)
    {
        var t = WrapTime(time);
        for (var i = 0; i < _tracks.Length; i++)
        {
            var bone = binding[i];
            if (bone < 0)
            {
                continue;
            }
            var track = _tracks[i];
            ref var position = ref pose.Positions[bone];
            ref var scale = ref pose.Scales[bone];
            if (track.PositionX != null)
            {
                position.X = track.PositionX.Evaluate(t);
            }
            if (track.PositionY != null)
            {
                position.Y = track.PositionY.Evaluate(t);
            }
            if (track.Rotation != null)
            {
                pose.Rotations[bone] = track.Rotation.Evaluate(t);
            }
            if (track.ScaleX != null)
            {
                scale.X = track.ScaleX.Evaluate(t);
            }
            if (track.ScaleY != null)
            {
                scale.Y = track.ScaleY.Evaluate(t);
            }
        }
    }

    /// <summary>Reads a clip from its JSON text; malformed data throws <see cref="InvalidDataException"/>.</summary>
    public static AnimationClip FromJson(string json, string sourceName = "clip")
    {
        ClipData? data;
        try
        {
            data = JsonSerializer.Deserialize<ClipData>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Animation clip '{sourceName}' is not valid: {e.Message}", e);
        }
        if (data == null || string.IsNullOrEmpty(data.Name))
        {
            throw new InvalidDataException($"Animation clip '{sourceName}' has no name.");
        }
        try
        {
            var tracks = (data.Tracks ?? []).Select(t => new BoneTrack(
                t.Path ?? "",
                ToCurve(t.PositionX),
                ToCurve(t.PositionY),
                ToCurve(t.Rotation),
                ToCurve(t.ScaleX),
                ToCurve(t.ScaleY)));
            return new AnimationClip(data.Name, data.Length, data.WrapMode, tracks);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Animation clip '{sourceName}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>Reads a clip from a JSON file.</summary>
    public static AnimationClip Load(string filePath) => FromJson(BoundedFile.ReadAllText(filePath, BoundedFile.SettingsMaxBytes), filePath);

    private static AnimationCurve? ToCurve(CurveData? data)
    {
        if (data == null)
        {
            return null;
        }
        var keys = (data.Keys ?? []).Select(pair => pair.Length == 2
            ? new Keyframe(pair[0], pair[1])
            : throw new ArgumentException("A key is a pair [time, value]."));
        return new AnimationCurve(data.Interpolation, keys);
    }

    [JsonSerializable(typeof(ClipData))]
    private sealed partial class ClipJsonContext : JsonSerializerContext;

    private sealed class ClipData
    {
        public string? Name { get; set; }

        public float Length { get; set; }

        public AnimationWrapMode WrapMode { get; set; }

        public List<TrackData>? Tracks { get; set; }
    }

    private sealed class TrackData
    {
        public string? Path { get; set; }

        public CurveData? PositionX { get; set; }

        public CurveData? PositionY { get; set; }

        public CurveData? Rotation { get; set; }

        public CurveData? ScaleX { get; set; }

        public CurveData? ScaleY { get; set; }
    }

    private sealed class CurveData
    {
        public CurveInterpolation Interpolation { get; set; }

        public List<float[]>? Keys { get; set; }
    }
}
