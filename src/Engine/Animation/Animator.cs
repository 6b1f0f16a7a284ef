using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>
/// Binds the bones below its object by path and receives the poses of an <see cref="AnimationOutput"/>. With an
/// <see cref="Avatar"/> it binds the avatar's bones at the avatar's rest poses; without one it binds every
/// descendant and takes their local transforms at binding time as the rest pose. Binding happens at the first
/// evaluation and again after <see cref="Rebind"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _warnedPaths = new(StringComparer.Ordinal);
    private Avatar? _avatar;
    private BoneLayout? _layout;
    private Transform[] _bones = [];
    private float[] _restZ = [];
    private float[] _restScaleZ = [];
    private AnimationPose? _pose;

    public Avatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            Rebind();
        }
    }

    /// <summary>Number of bones bound so far (0 before the first evaluation).</summary>
    internal int BoundBoneCount => _bones.Length;

    /// <summary>Binds the bones again at the next evaluation (after the hierarchy under the model changed).</summary>
    internal void Rebind() => _layout = null;

    internal BoneLayout Layout => _layout ??= Bind();

    /// <summary>Writes the rest pose of every bound bone, then the output's pose over it.</summary>
    internal void WritePose(AnimationGraph graph, AnimationNode? source)
    {
        var layout = Layout;
        var pose = _pose!;
        if (source != null)
        {
            graph.Sample(source, layout, pose);
        }
        else
        {
            pose.CopyFrom(layout.Rest);
        }
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (!bone.IsAlive())
            {
                continue;
            }
            var position = pose.Positions[i];
            var scale = pose.Scales[i];
            bone.LocalPosition = new Vector3(position.X, position.Y, _restZ[i]);
            bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.Rotations[i] * Mathf.Deg2Rad);
            bone.LocalScale = new Vector3(scale.X, scale.Y, _restScaleZ[i]);
        }
    }

    internal static void ApplyRest(Transform transform, AvatarBone bone)
    {
        transform.LocalPosition = bone.Position;
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone.Rotation * Mathf.Deg2Rad);
        transform.LocalScale = new Vector3(bone.Scale.X, bone.Scale.Y, 1f);
    }

    private BoneLayout Bind()
    {
        var paths = new List<string>();
        var bones = new List<Transform>();
        var rest = new List<AvatarBone>();
        if (_avatar != null)
        {
            foreach (var bone in _avatar.Bones)
            {
                var transform = Transform.Find(bone.Path);
                if (transform == null)
                {
                    WarnOnce(bone.Path, $"[Animator] Bone '{bone.Path}' of avatar '{_avatar.Name}' is missing under '{Name}'; it is not animated.");
                    continue;
                }
                paths.Add(bone.Path);
                bones.Add(transform);
                rest.Add(bone with { Position = new Vector3(bone.Position.X, bone.Position.Y, transform.LocalPosition.Z) });
            }
        }
        else
        {
            CollectDescendants(Transform, "", paths, bones, rest);
        }

        var restPose = new AnimationPose(bones.Count);
        _restZ = new float[bones.Count];
        _restScaleZ = new float[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            restPose.Positions[i] = new Vector2(rest[i].Position.X, rest[i].Position.Y);
            restPose.Rotations[i] = rest[i].Rotation;
            restPose.Scales[i] = rest[i].Scale;
            _restZ[i] = rest[i].Position.Z;
            _restScaleZ[i] = bones[i].LocalScale.Z;
        }
        _bones = bones.ToArray();
        _pose = new AnimationPose(bones.Count);
        return new BoneLayout(paths, restPose, (clip, path) =>
            WarnOnce(path, $"[Animator] Clip '{clip}' drives bone '{path}', which '{Name}' does not have; that track is ignored."));
    }

    private void WarnOnce(string path, string message)
    {
        if (_warnedPaths.Add(path))
        {
            Log.Warning(message, this);
        }
    }

    private static void CollectDescendants(
        Transform parent, string prefix, List<string> paths, List<Transform> bones, List<AvatarBone> rest)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var path = prefix + child.SceneObject.Name;
            paths.Add(path);
            bones.Add(child);
            var local = child.LocalPosition;
            var q = child.LocalRotation;
            var degrees = 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;
            rest.Add(new AvatarBone(path, local, degrees, new Vector2(child.LocalScale.X, child.LocalScale.Y)));
            CollectDescendants(child, path + "/", paths, bones, rest);
        }
    }
}
