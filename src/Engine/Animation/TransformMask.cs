using Zelka.Engine.Core;

namespace Zelka.Engine.Animation;

/// <summary>
/// The bones a layer may drive, listed by path below the model root, each active or not. A layer without a mask
/// drives the whole body.
/// </summary>
public sealed class TransformMask
{
    private readonly List<(string Path, bool Active)> _paths = new();
    private int _version;

    internal int TransformPathCount => _paths.Count;

    internal void AddTransformPath(string path, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        _paths.Add((path, active));
        _version++;
    }

    internal string GetTransformPath(int index) => _paths[index].Path;

    /// <summary>A mask of the bone at <paramref name="rootPath"/> and every listed bone below it.</summary>
    public static TransformMask ForSubtree(IEnumerable<string> bonePaths, string rootPath)
    {
        var mask = new TransformMask();
        var prefix = rootPath + "/";
        foreach (var path in bonePaths)
        {
            if (path == rootPath || path.StartsWith(prefix, StringComparison.Ordinal))
            {
                mask.AddTransformPath(path);
            }
        }
        return mask;
    }

    /// <summary>
    /// A mask of <paramref name="subtreeRoot"/> and every transform below it, depth first with each bone before its
    /// children, by path relative to <paramref name="modelRoot"/>.
    /// </summary>
    public static TransformMask ForSubtree(Transform modelRoot, Transform subtreeRoot)
    {
        if (!subtreeRoot.IsChildOf(modelRoot) || subtreeRoot == modelRoot)
        {
            throw new ArgumentException("The subtree root must lie below the model root.", nameof(subtreeRoot));
        }
        var names = new List<string>();
        for (var t = subtreeRoot; t != modelRoot; t = t.Parent!)
        {
            names.Add(t.SceneObject.Name);
        }
        names.Reverse();
        var mask = new TransformMask();
        AddSubtree(mask, subtreeRoot, string.Join("/", names));
        return mask;
    }

    internal int Version => _version;

    private static void AddSubtree(TransformMask mask, Transform bone, string path)
    {
        mask.AddTransformPath(path);
        for (var i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            AddSubtree(mask, child, path + "/" + child.SceneObject.Name);
        }
    }

    /// <summary>One flag per bone of the layout: true where an active entry names it.</summary>
    internal bool[] Resolve(BoneLayout layout)
    {
        var flags = new bool[layout.Count];
        foreach (var (path, active) in _paths)
        {
            var index = layout.IndexOf(path);
            if (index >= 0)
            {
                flags[index] = active;
            }
        }
        return flags;
    }
}
