namespace Zelka.Engine.Animation;

/// <summary>
/// The bones a pose is made of, in a fixed order, with their rest pose. Poses, clip bindings and resolved masks
/// all index bones by their place here.
/// </summary>
internal sealed class BoneLayout
{
    private readonly string[] _paths;
    private readonly Dictionary<string, int> _indices;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Action<string, string>? _missingBone;
    private AnimationEvaluation? _evaluation;

    /// <param name="missingBone">Told the clip name and the path, once per path that a clip names but this layout lacks.</param>
    public BoneLayout(IReadOnlyList<string> paths, AnimationPose rest, Action<string, string>? missingBone = null)
    {
        if (rest.Count != paths.Count)
        {
            throw new ArgumentException("The rest pose must have one entry per bone.", nameof(rest));
        }
        _paths = paths.ToArray();
        _indices = new Dictionary<string, int>(_paths.Length, StringComparer.Ordinal);
        for (var i = 0; i < _paths.Length; i++)
        {
            if (!_indices.TryAdd(_paths[i], i))
            {
                throw new ArgumentException($"Bone path '{_paths[i]}' is listed twice.", nameof(paths));
            }
        }
        Rest = rest;
        _missingBone = missingBone;
    }

    public int Count => _paths.Length;

    public IReadOnlyList<string> Paths => _paths;

    public AnimationPose Rest { get; }

    /// <summary>Scratch poses for sampling graphs over this layout, kept so evaluation allocates nothing per frame.</summary>
    public AnimationEvaluation Evaluation => _evaluation ??= new AnimationEvaluation(this);

    /// <summary>Index of the bone at this path, or -1.</summary>
    public int IndexOf(string path) => _indices.TryGetValue(path, out var index) ? index : -1;

    /// <summary>Resolves a clip's tracks to bone indices (-1 for a path this layout lacks, reported once).</summary>
    public int[] Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        var map = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            var index = IndexOf(tracks[i].Path);
            map[i] = index;
            if (index < 0 && _reportedMissing.Add(tracks[i].Path))
            {
                _missingBone?.Invoke(clip.Name, tracks[i].Path);
            }
        }
        return map;
    }
}
