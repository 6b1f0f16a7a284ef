namespace Zelka.Engine.Core;

/// <summary>
/// Loads registered scenes. Sync and async loads both happen at the end of a frame: the old scene's non-persistent
/// objects are destroyed, the new one is built with its wakes batched, Awake/OnEnable run in execution order,
/// <see cref="SceneLoaded"/> is raised, and Start runs before the first Update.
/// </summary>
public static class SceneManager
{
    private static readonly List<(int BuildIndex, SceneLoadOperation Operation)> _pending = new();
    private static Scene? _building;

    public static Scene ActiveScene { get; private set; } = new("Untitled", "", -1);

    internal static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad", "", -1);

    internal static Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Raised after the new scene's Awake/OnEnable pass and before its Start.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static bool IsLoadPending => _pending.Count > 0;

    public static int GetBuildIndexByScenePath(string path) => SceneRegistry.IndexOf(path);

    public static void LoadScene(string pathOrName) => LoadScene(ResolveOrWarn(pathOrName));

    public static void LoadScene(int buildIndex) => Enqueue(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string pathOrName) => LoadSceneAsync(ResolveOrWarn(pathOrName));

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Enqueue(buildIndex);

    private static int ResolveOrWarn(string pathOrName)
    {
        var index = SceneRegistry.IndexOf(pathOrName);
        if (index < 0)
        {
            Log.Error($"[SceneManager] Scene '{pathOrName}' is not registered.");
        }
        return index;
    }

    private static SceneLoadOperation Enqueue(int buildIndex)
    {
        var operation = new SceneLoadOperation();
        if (!SceneRegistry.IsValidIndex(buildIndex))
        {
            Log.Error($"[SceneManager] No scene with build index {buildIndex}.");
            operation.Complete(null);
            return operation;
        }
        _pending.Add((buildIndex, operation));
        return operation;
    }

    /// <summary>End of frame: performs the requested loads in order.</summary>
    internal static void ProcessPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var (index, operation) = _pending[0];
            _pending.RemoveAt(0);
            var scene = LoadNow(index);
            operation.Complete(scene);
        }
    }

    /// <summary>Unloads the active scene and builds the scene at <paramref name="buildIndex"/> at once.</summary>
    internal static Scene LoadNow(int buildIndex)
    {
        var path = SceneRegistry.PathOf(buildIndex);
        return LoadNow(SceneRegistry.NameOf(path), path, buildIndex, SceneRegistry.BuilderOf(buildIndex));
    }

    internal static Scene LoadNow(string name, string path, int buildIndex, Action build)
    {
        UnloadActive();
        var scene = new Scene(name, path, buildIndex);
        _building = scene;
        SceneGraph.BeginWakeBatch();
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] Building scene '{path}' failed: {ex}");
        }
        finally
        {
            _building = null;
            ActiveScene = scene;
            SceneGraph.EndWakeBatch();
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] A SceneLoaded handler failed: {ex}");
        }
        return scene;
    }

    private static void UnloadActive()
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            SceneGraph.DestroyImmediate(root);
        }
        old.IsLoaded = false;
    }

    /// <summary>Root objects of the active scene (the one being built, during a load), then the persistent ones.</summary>
    internal static LoadedRootList LoadedRoots() => new(SceneForNewObjects.Roots, PersistentScene.Roots);

    // Scene-wide finds run every frame: their walk over the roots allocates nothing.
    internal readonly struct LoadedRootList(IReadOnlyList<SceneObject> active, IReadOnlyList<SceneObject> persistent)
    {
        public Enumerator GetEnumerator() => new(active, persistent);

        internal struct Enumerator(IReadOnlyList<SceneObject> active, IReadOnlyList<SceneObject> persistent)
        {
            private int _index = -1;
            private bool _inPersistent;

            public SceneObject Current { get; private set; } = null!;

            public bool MoveNext()
            {
                var list = _inPersistent ? persistent : active;
                if (++_index < list.Count)
                {
                    Current = list[_index];
                    return true;
                }
                if (_inPersistent)
                {
                    return false;
                }
                _inPersistent = true;
                _index = -1;
                return MoveNext();
            }
        }
    }

    internal static void Reset()
    {
        // Objects of a previous host answer "gone", so static singletons they claimed are released.
        foreach (var root in ActiveScene.Roots.Concat(PersistentScene.Roots).ToArray())
        {
            SceneGraph.ForgetDestroyed(root);
        }
        ActiveScene.IsLoaded = false;
        _pending.Clear();
        _building = null;
        ActiveScene = new Scene("Untitled", "", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", "", -1);
        SceneLoaded = null;
    }
}
