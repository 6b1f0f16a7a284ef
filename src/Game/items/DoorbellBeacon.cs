/*
 * Update collects the living enemies in the circle, shows a ring on each, then lets TickIndicators
 * age the rings of those no longer inside. _indicators keeps one state per enemy across frames,
 * and its ExitTime drives the life of a ring: positive infinity while the enemy is inside, the
 * time of leaving afterwards. The rings are children of the enemies, so the beacon has to destroy
 * them itself.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Shapes;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// Doorbell A: lies where it landed, draws its range as a ring and rings every living enemy inside its circle in
/// red; an enemy's ring stays a moment after the enemy leaves (or dies), then fades out.
/// </summary>
public sealed class DoorbellBeacon : Behaviour
{
    public const string IndicatorObjectName = "Doorbell Enemy Indicator";
    public const int IndicatorSortingOrder = 210;

    private const string UntaggedTag = "Untagged";

    public float detectionRadius = 2.2f;
    public LayerMask enemyMask;
    public int maxDetections = 32;
    public Disc? rangeDisc;
    public float rangeThickness = 0.08f;
    public Color rangeColor = new(0.15f, 0.45f, 1f, 0.28f);
    public float indicatorRadius = 0.55f;
    public float indicatorThickness = 0.08f;
    public Color indicatorColor = new(1f, 0.04f, 0f, 1f);
    public float exitFadeDelay = 0.5f;
    public float fadeDuration = 0.5f;

    /// <summary>
    /// The values are structs, so a changed copy has no effect until it is stored back under its
    /// enemy.
    /// </summary>
    private readonly Dictionary<EnemyController, IndicatorState> _indicators = new();
    private readonly HashSet<EnemyController> _insideThisFrame = new();
    private readonly List<EnemyController> _scratchEnemies = new();
    private Collider2D[] _hits = [];

    public float DetectionRadius => detectionRadius;

    protected override void Awake()
    {
        if (enemyMask.Value == 0)
        {
            enemyMask = LayerMask.GetMask("Enemy");
        }
        _hits = new Collider2D[Math.Max(1, maxDetections)];
        // The range ring is drawn only here, so later changes to its radius, thickness or colour
        // do not show.
        DrawRange();
    }

    protected override void Update()
    {
        DoorbellBHitboxBoost.CollectLivingEnemiesInside(Transform.Position.XY(), detectionRadius, enemyMask, _hits, _insideThisFrame);
        foreach (var enemy in _insideThisFrame)
        {
            ShowIndicator(enemy);
        }
        // Must follow the collection above, since it reads _insideThisFrame to tell who has left.
        TickIndicators();
    }

    /// <summary>
    /// The rings hang on enemies that may outlive the beacon, and nothing would fade them once its
    /// Update stops.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var state in _indicators.Values)
        {
            if (state.Visual.IsAlive())
            {
                Destroy(state.Visual);
            }
        }
        _indicators.Clear();
    }

    private void DrawRange()
    {
        if (!rangeDisc.IsAlive())
        {
            return;
        }
        rangeDisc.Type = DiscType.Ring;
        rangeDisc.Radius = detectionRadius;
        rangeDisc.Thickness = rangeThickness;
        PlayerEnemyRayController.SetDiscColor(rangeDisc, rangeColor);
    }

    /// <summary>
    /// Creates a ring, or reuses the live one at full alpha, so an enemy that returns during the
    /// fade gets its own ring back and the exit timer is cleared.
    /// </summary>
    private void ShowIndicator(EnemyController enemy)
    {
        if (!_indicators.TryGetValue(enemy, out var state) || !state.Visual.IsAlive())
        {
            state = CreateIndicator(enemy);
        }
        state.Target = enemy.Transform;
        state.ExitTime = float.PositiveInfinity;
        state.CurrentAlpha = indicatorColor.A;
        PlayerEnemyRayController.SetDiscColor(state.Disc, indicatorColor);
        state.Visual.SetActive(true);
        _indicators[enemy] = state;
    }

    private IndicatorState CreateIndicator(EnemyController enemy)
    {
        // A child of the enemy, so it follows the enemy and stays on its body after death.
        var visual = new SceneObject(IndicatorObjectName, enemy.Transform) { Layer = 0, Tag = UntaggedTag };
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalRotation = Quaternion.Identity;
        visual.Transform.LocalScale = Vector3.One;
        var disc = visual.AddComponent<Disc>();
        disc.Enabled = true;
        disc.SortingOrder = IndicatorSortingOrder;
        disc.Type = DiscType.Ring;
        disc.Radius = indicatorRadius;
        disc.Thickness = indicatorThickness;
        PlayerEnemyRayController.SetDiscColor(disc, indicatorColor);
        return new IndicatorState(visual, disc, enemy.Transform, float.PositiveInfinity, indicatorColor.A);
    }

    private void TickIndicators()
    {
        _scratchEnemies.Clear();
        // Walks a copy of the keys, because the loop stores and removes entries in the dictionary
        // itself.
        _scratchEnemies.AddRange(_indicators.Keys);
        var now = Time.GameTime;
        foreach (var enemy in _scratchEnemies)
        {
            var state = _indicators[enemy];
            // Covers objects that are gone. A dead enemy whose object remains is merely absent
            // from _insideThisFrame, so its ring takes the ordinary delay and fade.
            if (!enemy.IsAlive() || !state.Target.IsAlive() || !state.Visual.IsAlive())
            {
                if (state.Visual.IsAlive())
                {
                    Destroy(state.Visual);
                }
                _indicators.Remove(enemy);
                continue;
            }
            if (_insideThisFrame.Contains(enemy))
            {
                state.ExitTime = float.PositiveInfinity;
                SetIndicatorAlpha(ref state, indicatorColor.A);
                _indicators[enemy] = state;
                continue;
            }
            // Infinity here means this is the first tick outside, so the time is stamped once and
            // later ticks keep it.
            if (float.IsPositiveInfinity(state.ExitTime))
            {
                state.ExitTime = now;
            }
            // Time spent fading, negative during the delay. With both settings at 0.5, an enemy
            // gone for 0.75 seconds gives 0.25, so f is 0.5 and the ring has half its alpha; at 1
            // second f reaches 1 and the ring is removed.
            var fading = now - state.ExitTime - exitFadeDelay;
            if (fading < 0f)
            {
                SetIndicatorAlpha(ref state, indicatorColor.A);
                _indicators[enemy] = state;
                continue;
            }
            // The floor of 0.01 avoids a division by zero when fadeDuration is 0, and makes the
            // ring vanish almost at once.
            var f = Mathf.Clamp01(fading / MathF.Max(fadeDuration, 0.01f));
            if (f >= 1f)
            {
                Destroy(state.Visual);
                _indicators.Remove(enemy);
                continue;
            }
            SetIndicatorAlpha(ref state, indicatorColor.A * (1f - f));
            _indicators[enemy] = state;
        }
    }

    /// <summary>
    /// Takes the state by ref so that CurrentAlpha changes in the caller's copy, which the caller
    /// must still store in _indicators.
    /// </summary>
    private void SetIndicatorAlpha(ref IndicatorState state, float alpha)
    {
        state.CurrentAlpha = alpha;
        PlayerEnemyRayController.SetDiscColor(state.Disc, indicatorColor.WithAlpha(alpha));
    }

    private record struct IndicatorState(SceneObject Visual, Disc Disc, Transform Target, float ExitTime, float CurrentAlpha);
}
