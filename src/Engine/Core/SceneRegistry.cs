namespace Zelka.Engine.Core;

/// <summary>
/// The scenes of the build: a path ("Assets/Scenes/Level.scene") gives a build index and the code that
/// builds the scene's objects (what an editor would have saved).
/// </summary>
public static class SceneRegistry
{
    private static readonly List<(string Path, Action Build)> _scenes = new();

    public static int Count => _scenes.Count;

    /// <summary>Registers a scene and returns its build index; registering a path again replaces its builder.</summary>
    public static int Register(string path, Action build)
    {
        var index = IndexOf(path);
        if (index >= 0)
        {
            _scenes[index] = (path, build);
            return index;
        }
        _scenes.Add((path, build));
        return _scenes.Count - 1;
    }

    /// <summary>The build index of a path, also matched by bare scene name ("Level"); -1 when missing.</summary>
    public static int IndexOf(string pathOrName)
    {
        for (var i = 0; i < _scenes.Count; i++)
        {
            var path = _scenes[i].Path;
            if (string.Equals(path, pathOrName, StringComparison.Ordinal)
                || string.Equals(NameOf(path), pathOrName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    internal static string PathOf(int buildIndex) => _scenes[buildIndex].Path;

    internal static Action BuilderOf(int buildIndex) => _scenes[buildIndex].Build;

    internal static bool IsValidIndex(int buildIndex) => buildIndex >= 0 && buildIndex < _scenes.Count;

    internal static string NameOf(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        return string.IsNullOrEmpty(name) ? path : name;
    }

    internal static void Clear() => _scenes.Clear();
}
