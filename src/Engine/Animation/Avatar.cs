using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>
/// A rig's skeleton: the bones by path below the model root with their rest poses, each parent listed before its
/// children. An <see cref="Animator"/> with an avatar binds exactly these bones and rests them as listed here.
/// </summary>
public sealed class Avatar
{
    private readonly AvatarBone[] _bones;

    public Avatar(string name, IEnumerable<AvatarBone> bones)
    {
        Name = name;
        _bones = bones.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bone in _bones)
        {
            var slash = bone.Path.LastIndexOf('/');
            if (slash >= 0 && !seen.Contains(bone.Path[..slash]))
            {
                throw new ArgumentException($"Bone '{bone.Path}' is listed before its parent.", nameof(bones));
            }
            if (bone.Path.Length == 0 || !seen.Add(bone.Path))
            {
                throw new ArgumentException($"Bone path '{bone.Path}' is empty or listed twice.", nameof(bones));
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<AvatarBone> Bones => _bones;

    /// <summary>Creates the bone objects under <paramref name="modelRoot"/> at their rest poses, reusing bones that already exist.</summary>
    public void BuildBones(Transform modelRoot)
    {
        foreach (var bone in _bones)
        {
            var slash = bone.Path.LastIndexOf('/');
            var parent = slash < 0 ? modelRoot : modelRoot.Find(bone.Path[..slash])!;
            var transform = parent.Find(bone.Path[(slash + 1)..])
                ?? new SceneObject(bone.Path[(slash + 1)..], parent).Transform;
            Animator.ApplyRest(transform, bone);
        }
    }
}
