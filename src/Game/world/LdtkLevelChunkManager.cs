using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>
/// Keeps only the level around the player and its direct neighbours active. The neighbour graph is built once when
/// the manager wakes (LDtk neighbours, borders that touch within 0.05, and the chunk order); then, a few times a
/// second of real time, the active set is re-centred on the level that contains the player.
/// </summary>
[ExecutionOrder(-200)]
public sealed class LdtkLevelChunkManager : Behaviour
{
    /// <summary>The level file the main scene imports under the chunk manager; the text glyphs are read from it too.</summary>
    public const string WorldFile = "Levels/World.ldtk";

    private const float BorderContactTolerance = 0.05f;

    private static LdtkLevelChunkManager? _instance;

    public LdtkExternalLevelSwitcher? switcher;

    public bool enableChunkControlAtRuntime = true;

    public string spawnLevelIdentifierOverride = "";

    public Transform? playerOverride;

    /// <summary>Real-time seconds between two checks of the player's level; at least 0.05.</summary>
    public float updateIntervalSeconds = 0.15f;

    private LdtkWorld? _world;
    private readonly List<LdtkLevel> _levels = new();
    private readonly Dictionary<LdtkLevel, HashSet<LdtkLevel>> _adjacency = new();
    private readonly Dictionary<string, LdtkLevel> _byIdentifier = new(StringComparer.Ordinal);
    private LdtkLevel? _currentLevel;
    private float _nextUpdateTime;
    private string _resolvedSpawnIdentifier = "";
    private bool _initialized;
    private int _setUpFrame = -1;
    private Transform? _resolvedPlayerTransform;
    private readonly Dictionary<LdtkLevel, LevelRuntimeSnapshot> _levelSnapshots = new();
    private readonly HashSet<LdtkLevel> _activeSetScratch = new();

    /// <summary>True when a manager is registered, switched on and set up.</summary>
    public static bool IsChunkControlEnabled =>
        _instance.IsAlive() && _instance.enableChunkControlAtRuntime && _instance._initialized;

    /// <summary>The registered manager's spawn level identifier after set-up; null without a manager.</summary>
    public static string? SpawnLevelIdentifier => _instance.IsAlive() ? _instance._resolvedSpawnIdentifier : null;

    /// <summary>The centre of the active set; null without a set-up manager.</summary>
    public static LdtkLevel? CurrentLevel => IsChunkControlEnabled ? _instance!._currentLevel : null;

    /// <summary>
    /// Whether this is the frame in which the scene woke and the manager set itself up. Levels that the manager (or
    /// a checkpoint restore) switches on later wake in later frames. True without chunk control: then every level
    /// keeps its scene activation, so whatever wakes does so with the scene.
    /// </summary>
    internal static bool IsSceneWakeFrame => !IsChunkControlEnabled || _instance!._setUpFrame == Time.FrameCount;

    /// <summary>True when chunk control is on and the marker's level is not the centre of the active set.</summary>
    public static bool ShouldSkipPlayerStartTeleport(LdtkPlayerStart? marker)
    {
        if (!IsChunkControlEnabled || !marker.IsAlive())
        {
            return false;
        }
        var level = marker.GetComponentInParent<LdtkLevel>(includeInactive: true);
        if (level == null)
        {
            return false;
        }
        var manager = _instance!;
        if (manager._currentLevel.IsAlive())
        {
            return level != manager._currentLevel;
        }
        var spawn = manager._resolvedSpawnIdentifier;
        return !string.IsNullOrEmpty(spawn) && !string.Equals(level.Identifier, spawn, StringComparison.Ordinal);
    }

    /// <summary>Re-centres on the level that holds the probe in its hierarchy; true when done.</summary>
    public static bool TryActivateChunkCenteredOnTransform(Transform? probe)
    {
        var level = probe.IsAlive() ? probe.GetComponentInParent<LdtkLevel>(includeInactive: true) : null;
        return TryRecentre(level);
    }

    /// <summary>Re-centres on the level with that identifier; true when done.</summary>
    public static bool TryActivateChunkForLevelIdentifier(string levelIdentifier)
    {
        if (!IsChunkControlEnabled || string.IsNullOrEmpty(levelIdentifier))
        {
            return false;
        }
        return TryRecentre(_instance!._byIdentifier.GetValueOrDefault(levelIdentifier));
    }

    /// <summary>Re-centres on the level whose border contains the point (x and y); true when done.</summary>
    public static bool TryActivateChunkContainingWorldPosition(Vector3 worldPosition)
    {
        if (!IsChunkControlEnabled)
        {
            return false;
        }
        return TryRecentre(_instance!.FindLevelContainingPoint(new Vector2(worldPosition.X, worldPosition.Y)));
    }

    /// <summary>Whether two flat boxes overlap or lie at most <paramref name="tolerance"/> apart on both x and y.</summary>
    public static bool BoundsTouchOrOverlap2D(Bounds a, Bounds b, float tolerance)
    {
        var overlapX = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        var overlapY = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        return overlapX >= -tolerance && overlapY >= -tolerance;
    }

    protected override void Awake()
    {
        if (!enableChunkControlAtRuntime)
        {
            return;
        }
        var settings = switcher.IsAlive() ? switcher : GetComponent<LdtkExternalLevelSwitcher>();
        if (settings != null && !settings.ChunkControlEnabledAtRuntime)
        {
            return;
        }
        var spawnIdentifier = !string.IsNullOrEmpty(spawnLevelIdentifierOverride)
            ? spawnLevelIdentifierOverride
            : settings?.SpawnLevelIdentifierForChunks ?? "";
        _world = GetComponentInChildren<LdtkWorld>(includeInactive: true);
        if (_world == null)
        {
            Log.Error("[LdtkLevelChunkManager] 未找到 " + nameof(LdtkWorld) + "，跳过多关区块控制。", this);
            return;
        }
        _levels.Clear();
        _world.GetComponentsInChildren(_levels, includeInactive: true);
        if (_levels.Count < 2)
        {
            return;
        }
        _instance = this;
        _levelSnapshots.Clear();
        foreach (var level in _levels)
        {
            _levelSnapshots[level] = LevelRuntimeSnapshot.Of(level);
        }
        BuildAdjacencyAndIdentifierMap();

        if (!_byIdentifier.TryGetValue(spawnIdentifier, out var spawn))
        {
            spawn = _levels[0];
            if (!string.IsNullOrEmpty(spawnIdentifier))
            {
                Log.Warning("[LdtkLevelChunkManager] 未找到出生关 Identifier='" + spawnIdentifier + "'，回退到第一个关卡 '"
                    + spawn.Identifier + "'.", this);
            }
        }
        _resolvedSpawnIdentifier = spawn.Identifier;
        _currentLevel = spawn;
        ApplyActiveSet();
        _initialized = true;
        _setUpFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (!_initialized || Time.UnscaledTime < _nextUpdateTime)
        {
            return;
        }
        _nextUpdateTime = Time.UnscaledTime + MathF.Max(0.05f, updateIntervalSeconds);
        var player = ResolvePlayer();
        if (player == null)
        {
            return;
        }
        var position = player.Position;
        var level = FindLevelContainingPoint(new Vector2(position.X, position.Y));
        if (level != null && level != _currentLevel)
        {
            _currentLevel = level;
            ApplyActiveSet();
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static bool TryRecentre(LdtkLevel? level)
    {
        if (!IsChunkControlEnabled || level == null)
        {
            return false;
        }
        var manager = _instance!;
        if (!manager._adjacency.ContainsKey(level))
        {
            return false;
        }
        manager._currentLevel = level;
        manager.ApplyActiveSet();
        manager._nextUpdateTime = Time.UnscaledTime + MathF.Max(0.05f, manager.updateIntervalSeconds);
        return true;
    }

    private Transform? ResolvePlayer()
    {
        if (playerOverride.IsAlive())
        {
            return playerOverride;
        }
        if (!_resolvedPlayerTransform.IsAlive() || !_resolvedPlayerTransform.SceneObject.ActiveInHierarchy)
        {
            _resolvedPlayerTransform = SceneObject.FindFirst<Player>()?.Transform;
        }
        return _resolvedPlayerTransform;
    }

    private void BuildAdjacencyAndIdentifierMap()
    {
        _adjacency.Clear();
        _byIdentifier.Clear();
        foreach (var level in _levels)
        {
            _adjacency[level] = new HashSet<LdtkLevel>();
            if (!string.IsNullOrEmpty(level.Identifier))
            {
                _byIdentifier[level.Identifier] = level;
            }
        }
        foreach (var level in _levels)
        {
            foreach (var neighbour in level.Neighbours)
            {
                var other = neighbour.Target.IsAlive() ? neighbour.Target.GetComponentInParent<LdtkLevel>(includeInactive: true) : null;
                if (other != null && other != level)
                {
                    AddUndirectedEdge(level, other);
                }
            }
        }
        foreach (var a in _levels)
        {
            foreach (var b in _levels)
            {
                if (a != b && _levelSnapshots.TryGetValue(a, out var sa) && _levelSnapshots.TryGetValue(b, out var sb)
                    && BoundsTouchOrOverlap2D(sa.NormalizedBorderBounds, sb.NormalizedBorderBounds, BorderContactTolerance))
                {
                    AddUndirectedEdge(a, b);
                }
            }
        }
        var ordered = _levels.Select(level => (level, index: level.GetComponent<LdtkLevelChunkOrder>()?.ChunkIndex)).ToList();
        if (ordered.Any(entry => entry.index.HasValue))
        {
            ordered.Sort((x, y) => (x.index ?? int.MaxValue).CompareTo(y.index ?? int.MaxValue));
            for (var i = 0; i + 1 < ordered.Count; i++)
            {
                AddUndirectedEdge(ordered[i].level, ordered[i + 1].level);
            }
        }
    }

    private void AddUndirectedEdge(LdtkLevel a, LdtkLevel b)
    {
        if (_adjacency.TryGetValue(a, out var fromA) && _adjacency.TryGetValue(b, out var fromB))
        {
            fromA.Add(b);
            fromB.Add(a);
        }
    }

    private void ApplyActiveSet()
    {
        _activeSetScratch.Clear();
        if (_currentLevel != null)
        {
            _activeSetScratch.Add(_currentLevel);
            if (_adjacency.TryGetValue(_currentLevel, out var neighbours))
            {
                _activeSetScratch.UnionWith(neighbours);
            }
        }
        foreach (var level in _levels)
        {
            if (!level.IsAlive())
            {
                continue;
            }
            var active = _activeSetScratch.Contains(level);
            if (level.SceneObject.ActiveSelf != active)
            {
                level.SceneObject.SetActive(active);
            }
        }
    }

    private LdtkLevel? FindLevelContainingPoint(Vector2 point)
    {
        LdtkLevel? best = null;
        var bestArea = float.PositiveInfinity;
        if (_currentLevel != null)
        {
            Consider(_currentLevel, point, ref best, ref bestArea);
            if (_adjacency.TryGetValue(_currentLevel, out var neighbours))
            {
                // Neighbours in level order, so ties keep a stable winner.
                foreach (var level in _levels)
                {
                    if (neighbours.Contains(level))
                    {
                        Consider(level, point, ref best, ref bestArea);
                    }
                }
            }
        }
        if (best != null)
        {
            return best;
        }
        foreach (var level in _levels)
        {
            Consider(level, point, ref best, ref bestArea);
        }
        return best;
    }

    private void Consider(LdtkLevel level, Vector2 point, ref LdtkLevel? best, ref float bestArea)
    {
        if (!_levelSnapshots.TryGetValue(level, out var snapshot) || !snapshot.Contains(point))
        {
            return;
        }
        if (best == null || snapshot.Area < bestArea)
        {
            best = level;
            bestArea = snapshot.Area;
        }
    }

    private sealed record LevelRuntimeSnapshot(Rect BorderRect, float Area, Bounds NormalizedBorderBounds)
    {
        public static LevelRuntimeSnapshot Of(LdtkLevel level)
        {
            var rect = level.BorderRect;
            var bounds = level.BorderBounds;
            var flat = new Bounds(bounds.Center, new Vector3(MathF.Abs(bounds.Extents.X), MathF.Abs(bounds.Extents.Y), 0f));
            return new LevelRuntimeSnapshot(rect, MathF.Max(0f, rect.Width * rect.Height), flat);
        }

        // Lower edges are inside, upper edges outside, so a shared edge belongs to the upper or right level.
        public bool Contains(Vector2 point) =>
            point.X >= BorderRect.X && point.X < BorderRect.X + BorderRect.Width
            && point.Y >= BorderRect.Y && point.Y < BorderRect.Y + BorderRect.Height;
    }
}
