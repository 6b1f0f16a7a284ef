/*
 * Measures one run across scene loads: a start time, the ids of the enemies met and the ids of
 * those killed. GameStartup registers EnsureHost, which makes the host object; from then on events
 * drive the state. Scene loads and the game start add ids to the total, kill events fill the
 * killed set, and level completion copies the results into frozen fields, which the public
 * properties then return. ForceResetSession alone clears the run, so a plain scene reload keeps
 * clock and kills.
 */
using System.Globalization;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

/// <summary>
/// Measures the clear time in real time and the kill rate over every enemy met, across reloads, until the level is
/// completed; then the figures freeze for the success screen.
/// </summary>
[ExecutionOrder(-31000)]
public sealed class RunStatsManager : EventListener<GameEvent>
{
    public const string HostObjectName = "RunStatsManager";

    private static RunStatsManager? _instance;

    /// <summary>
    /// Sets of ids, not counters: an enemy found again after a reload, or killed twice, still
    /// counts once.
    /// </summary>
    private readonly HashSet<string> _totalEnemyIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _killedEnemyIds = new(StringComparer.Ordinal);
    private readonly List<EnemyController> _enemyScratch = new();
    private bool _timerStartRealtimeRecorded;
    private double _startRealtimeAsDouble;
    private bool _hasSucceeded;
    private double _finalElapsedRealtimeSeconds;
    private int _frozenKilledCount;
    private int _frozenTotalCount;
    /// <summary>
    /// True only for the manager that won Awake. OnEnable and OnDestroy check it, so a duplicate
    /// being destroyed leaves the live manager's state alone.
    /// </summary>
    private bool _isInstance;
    // A reset goes with leaving the scene it was made in (for the title, or for a new run after the clear); what that
    // scene still reports while it is being left (a kill under the sliding cover, a late start) belongs to no run.
    private Scene? _sceneLeftAfterReset;

    public static RunStatsManager? Instance => _instance.IsAlive() ? _instance : null;

    public bool HasStarted => _timerStartRealtimeRecorded;

    public bool HasSucceeded => _hasSucceeded;

    public double ElapsedSeconds => _hasSucceeded ? _finalElapsedRealtimeSeconds : RunningSeconds;

    public int KilledEnemyCount => _hasSucceeded ? _frozenKilledCount : _killedEnemyIds.Count;

    public int TotalEnemyCount => _hasSucceeded ? _frozenTotalCount : _totalEnemyIds.Count;

    /// <summary>
    /// No enemies gives 0 instead of a division by zero. The clamp matters because a kill is
    /// recorded without checking that its id is in the total: 3 kills over 2 known enemies gives 1.
    /// </summary>
    public float KillPercent01 => TotalEnemyCount <= 0 ? 0f : Math.Clamp((float)KilledEnemyCount / TotalEnemyCount, 0f, 1f);

    /// <summary>
    /// One decimal at most, dropped when zero: 1 of 3 gives "33.3%", 1 of 2 gives "50%".
    /// </summary>
    public string KillPercentText => (KillPercent01 * 100f).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    public string FormattedElapsedTime => FormatRealtimeSeconds(ElapsedSeconds);

    protected override bool ListenWhileDisabled => true;

    private double RunningSeconds =>
        _timerStartRealtimeRecorded ? Math.Max(0d, Time.RealtimeSinceStartup - _startRealtimeAsDouble) : 0d;

    /// <summary>
    /// True only while the scene that was reset is still active and is being left. Without the last
    /// condition, a run that goes on in that same scene would lose its start and its kills.
    /// </summary>
    private bool IsHearingTheSceneLeftAfterReset =>
        _sceneLeftAfterReset != null
        && ReferenceEquals(SceneManager.ActiveScene, _sceneLeftAfterReset)
        && (SceneManager.IsLoadPending || GameSceneNavigation.FindReloadTransition() is { IsLeavingScene: true });

    /// <summary>Start-up: creates the persistent host unless a manager already lives.</summary>
    public static void EnsureHost()
    {
        if (Instance != null)
        {
            return;
        }
        var host = new SceneObject(HostObjectName);
        EngineObject.DontDestroyOnLoad(host);
        host.AddComponent<RunStatsManager>();
    }

    public static string FormatRealtimeSeconds(double seconds)
    {
        if (seconds < 0d || !double.IsFinite(seconds))
        {
            return "00:00.00";
        }
        // Rounded once to whole milliseconds, so every field comes from the same integer and
        // carries correctly: 59.9996 s becomes 60000 ms and shows "01:00.00". Hundredths are then
        // cut, not rounded: 61.239 s shows "01:01.23".
        var totalMilliseconds = (long)Math.Round(seconds * 1000d, MidpointRounding.AwayFromZero);
        var hours = totalMilliseconds / 3_600_000L;
        var minutes = totalMilliseconds / 60_000L % 60L;
        var wholeSeconds = totalMilliseconds / 1000L % 60L;
        var hundredths = totalMilliseconds % 1000L / 10L;
        if (hours > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}.{3:00}", hours, minutes, wholeSeconds, hundredths);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", totalMilliseconds / 60_000L, wholeSeconds, hundredths);
    }

    public void MarkRunSucceeded()
    {
        // The first completion wins; a repeated call must not move the frozen time.
        if (_hasSucceeded)
        {
            return;
        }
        _hasSucceeded = true;
        // Reads RunningSeconds because ElapsedSeconds already returns the frozen field once the
        // flag is set. A run that never started freezes at 0.
        _finalElapsedRealtimeSeconds = RunningSeconds;
        _frozenKilledCount = _killedEnemyIds.Count;
        _frozenTotalCount = _totalEnemyIds.Count;
    }

    public void ForceResetSession()
    {
        // Must be cleared before the scan below, which does nothing while the run counts as
        // succeeded.
        _hasSucceeded = false;
        _finalElapsedRealtimeSeconds = 0d;
        _frozenKilledCount = 0;
        _frozenTotalCount = 0;
        _timerStartRealtimeRecorded = false;
        _startRealtimeAsDouble = 0d;
        _totalEnemyIds.Clear();
        _killedEnemyIds.Clear();
        _sceneLeftAfterReset = SceneManager.ActiveScene;
        CollectEnemyUniverse();
    }

    /// <summary>
    /// Acts only after a clear; an unfinished run keeps its clock and kills.
    /// </summary>
    public void ResetForNewGame()
    {
        if (_hasSucceeded)
        {
            ForceResetSession();
        }
    }

    /// <summary>The success line: time prefix, clear time, four spaces, kill prefix and kill rate.</summary>
    public string BuildSummaryLine(string? timePrefix, string? killPrefix)
    {
        GameLocalization.EnsureInitialized();
        // Only null falls back to the localized prefix; an empty string is kept as passed.
        timePrefix ??= GameLocalization.Text(LocKeys.StatsTimePrefix);
        killPrefix ??= GameLocalization.Text(LocKeys.StatsKillPrefix);
        var separator = GameLocalization.IsEnglish ? ": " : "\uFF1A";
        return timePrefix + separator + FormattedElapsedTime + "    " + killPrefix + separator + KillPercentText;
    }

    public string BuildSummaryBodyLines(string? timePrefix, string? killPrefix) => BuildSummaryLine(timePrefix, killPrefix);

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // A second manager removes its object and returns before it subscribes to scene loads
            // or reaches the base Awake.
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        _isInstance = true;
        if (Transform.Parent == null)
        {
            DontDestroyOnLoad(SceneObject);
        }
        SceneManager.SceneLoaded += OnSceneLoaded;
        base.Awake();
    }

    protected override void OnEnable()
    {
        if (_isInstance)
        {
            base.OnEnable();
        }
    }

    protected override void OnDestroy()
    {
        if (!_isInstance)
        {
            return;
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_instance == this)
        {
            _instance = null;
        }
        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The scene that was reset is gone, so events count again from here.
        _sceneLeftAfterReset = null;
        CollectEnemyUniverse();
    }

    private void CollectEnemyUniverse()
    {
        if (_hasSucceeded)
        {
            return;
        }
        // Inactive enemies are included, so those switched off at the time of the scan still
        // belong to the total.
        SceneObject.FindAll(_enemyScratch, includeInactive: true);
        foreach (var enemy in _enemyScratch)
        {
            var id = enemy.RuntimeCheckpointEnemyId;
            if (id.Length > 0)
            {
                _totalEnemyIds.Add(id);
            }
        }
        _enemyScratch.Clear();
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        if (_hasSucceeded || IsHearingTheSceneLeftAfterReset)
        {
            return;
        }
        CollectEnemyUniverse();
        // Recorded once per run: a later GameStarted, as after a reload, leaves the clock running
        // from the first start.
        if (!_timerStartRealtimeRecorded)
        {
            _timerStartRealtimeRecorded = true;
            _startRealtimeAsDouble = Time.RealtimeSinceStartup;
        }
    }

    [OnEvent(GameEvent.CheckpointEnemyKilled)]
    private void OnCheckpointEnemyKilled(string enemyId)
    {
        if (!_hasSucceeded && !string.IsNullOrEmpty(enemyId) && !IsHearingTheSceneLeftAfterReset)
        {
            _killedEnemyIds.Add(enemyId);
        }
    }

    [OnEvent(GameEvent.LevelCompleted)]
    private void OnLevelCompleted() => MarkRunSucceeded();
}
