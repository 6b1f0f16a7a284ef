/*
 * Answers whether a world point is lit and, separately, sends living enemies to lit corpses. The
 * light test is static and keeps working without a controller instance. For discovery, a settled
 * corpse gets a watch holding the enemies still to react; the first one creates a hidden host
 * object, and each registered watch switches its Update on. Timed passes then drop stale entries,
 * test the corpse's light and offer it to enemies with a clear line. A watch ends when its corpse
 * is gone or nobody is left pending, and an empty list switches Update off again.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Physics;

/// <summary>
/// The light rule (is a point lit by one of the level's lamps?) and corpse discovery: living enemies that see a
/// lit corpse walk past it, look at it, then investigate where the shot came from. Discovery hangs on
/// <see cref="CorpseDiscoveryEnabled"/>, which the game leaves off, so no controller is made.
/// </summary>
public sealed class EnemyCorpseDiscoveryController : Behaviour
{
    public const float CorpseLightProbeRadius = 0.25f;
    public const float CorpseLosCheckInterval = 0.25f;
    /// <summary>
    /// Lower limit for how far beyond the corpse an enemy is sent; it takes over when the enemy's
    /// arrive distance plus 0.35 is smaller.
    /// </summary>
    public const float CorpseInspectTargetExtensionDistance = 0.75f;
    /// <summary>
    /// Added to the enemy's arrive distance so that the target lies further past the corpse than
    /// that distance; without it the enemy could count as arrived before passing the body.
    /// </summary>
    public const float CorpseInspectPastCorpseExtraBeyondArrive = 0.35f;
    public const float CorpseSourceInvestigateDistance = 6f;

    /// <summary>Points on the probe circle's outline that the lights are tested against.</summary>
    public const int CorpseLightProbeVertexCount = 10;

    public static bool CorpseDiscoveryEnabled { get; set; }

    private static float s_propVertexCoverageRate = 0.9f;
    private static EnemyCorpseDiscoveryController? s_instance;
    private static LayerMask s_obstacleMask;
    private static bool s_lightTestFailureLogged;

    /// <summary>
    /// Has at most one entry per corpse, and Register adds only watches with at least one pending
    /// enemy.
    /// </summary>
    private readonly List<CorpseWatch> _watches = new();
    /// <summary>
    /// Game time before which Update skips its pass; it starts at 0, so the first pass is not held
    /// back.
    /// </summary>
    private float _nextCheckTime;

    /// <summary>The share of the probe outline that a single lamp must reach; clamped to [0, 1] when read.</summary>
    public static float PropVertexCoverageRate
    {
        get => Math.Clamp(s_propVertexCoverageRate, 0f, 1f);
        set => s_propVertexCoverageRate = value;
    }

    /// <summary>
    /// Whether one light placed by the level reaches enough of a small circle around the point; lights do not add up.
    /// A failing query logs once and answers "not lit".
    /// </summary>
    public static bool IsWorldPositionLitForCorpseRules(Vector2 worldPoint)
    {
        try
        {
            Span<Vector2> outline = stackalloc Vector2[CorpseLightProbeVertexCount];
            FillProbeOutline(worldPoint, outline);
            var rate = PropVertexCoverageRate;
            var lights = Lighting2D.Lights;
            for (var i = 0; i < lights.Count; i++)
            {
                var light = lights[i];
                if (!light.IsAlive() || !light.IsActiveAndEnabled || !IsPlacedByLevel(light))
                {
                    continue;
                }
                var coverage = Lighting2D.CountLitPoints(light, outline) / (float)outline.Length;
                // With 10 outline points and the default rate of 0.9, one lamp must reach 9 of
                // them. A rate of 0 needs its own test, because coverage >= 0 would pass even for
                // a lamp that reaches no point.
                if (rate <= 0f ? coverage > 0f : coverage >= rate)
                {
                    return true;
                }
            }
            return false;
        }
        catch (Exception ex)
        {
            if (!s_lightTestFailureLogged)
            {
                // The flag is static and is not reset, so a failure that repeats on every query
                // doesn't flood the log.
                s_lightTestFailureLogged = true;
                Log.Error("[EnemyCorpseDiscoveryController] The light test failed; points count as unlit: " + ex.Message);
            }
            return false;
        }
    }

    /// <summary>The probe's outline: points evenly around the circle, the first one at angle 0.</summary>
    public static void FillProbeOutline(Vector2 centre, Span<Vector2> outline)
    {
        for (var i = 0; i < outline.Length; i++)
        {
            // Dividing by the count, not the count minus one, keeps the last point from falling on
            // the first: 10 points sit 36 degrees apart, from 0 to 324.
            var angle = i * MathF.Tau / outline.Length;
            outline[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * CorpseLightProbeRadius;
        }
    }

    /// <summary>Registers a corpse watch one frame after a death settles; nothing while discovery is off.</summary>
    public static void NotifyCorpseSettled(EnemyController? corpse)
    {
        // The switch is read only here, so turning it off stops new watches while those already
        // registered run on.
        if (!CorpseDiscoveryEnabled || !corpse.IsAlive() || !corpse.IsDead)
        {
            return;
        }
        EnsureInstance().Register(corpse);
    }

    protected override void Update()
    {
        if (_watches.Count == 0)
        {
            // Register turns Update back on when it adds a watch, so an idle controller costs
            // nothing per frame.
            Enabled = false;
            return;
        }
        if (Time.GameTime < _nextCheckTime)
        {
            return;
        }
        _nextCheckTime = Time.GameTime + CorpseLosCheckInterval;
        RunPass();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older instance can't
        // drop a newer one.
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private static bool IsPlacedByLevel(Light2D light) =>
        light.GetComponentInParent<LdtkLightDirectionImporter>(includeInactive: true).IsAlive()
        || light.GetComponentInParent<LdtkLightCircleMaskSource>(includeInactive: true).IsAlive();

    private static EnemyCorpseDiscoveryController EnsureInstance()
    {
        if (s_instance.IsAlive())
        {
            return s_instance;
        }
        var host = new SceneObject("[Runtime] Enemy Corpse Discovery Controller") { IsHidden = true };
        s_instance = host.AddComponent<EnemyCorpseDiscoveryController>();
        // Starts disabled because no watch exists yet; Register enables it once one has been
        // added.
        s_instance.Enabled = false;
        return s_instance;
    }

    private static LayerMask ObstacleMask
    {
        get
        {
            if (s_obstacleMask.Value == 0)
            {
                s_obstacleMask = LayerMask.GetMask("Obsatcle");
            }
            return s_obstacleMask;
        }
    }

    private void Register(EnemyController corpse)
    {
        // A corpse reported twice keeps its first watch, so enemies that have already reacted
        // aren't made pending again.
        foreach (var existing in _watches)
        {
            if (ReferenceEquals(existing.Corpse, corpse))
            {
                return;
            }
        }
        var watch = new CorpseWatch(corpse, corpse.HasDeathHitDirection, corpse.DeathHitDirection);
        var enemies = new List<EnemyController>();
        // The pending list is a snapshot: enemies that appear after this call are not added to
        // this corpse's watch.
        SceneObject.FindAll(enemies);
        foreach (var enemy in enemies)
        {
            if (!ReferenceEquals(enemy, corpse) && !enemy.IsDead)
            {
                watch.PendingEnemies.Add(enemy);
            }
        }
        if (watch.PendingEnemies.Count == 0)
        {
            return;
        }
        _watches.Add(watch);
        Enabled = true;
        Log.Info($"[CorpseDiscovery] Registered {corpse.SceneObject.Name}; pendingLines={watch.PendingEnemies.Count}.", corpse);
    }

    private void RunPass()
    {
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (var w = _watches.Count - 1; w >= 0; w--)
        {
            var watch = _watches[w];
            if (!watch.Corpse.IsAlive() || !watch.Corpse.IsDead)
            {
                _watches.RemoveAt(w);
                continue;
            }
            // An enemy that is inactive during a pass is dropped for good from this watch, even if
            // it becomes active later.
            watch.PendingEnemies.RemoveAll(e => !e.IsAlive() || e.IsDead || !e.IsActiveAndEnabled);
            if (watch.PendingEnemies.Count == 0)
            {
                _watches.RemoveAt(w);
                continue;
            }
            // An unlit corpse keeps its watch and is tested again next pass, so a lamp reaching it
            // later still leads to discovery.
            if (!IsWorldPositionLitForCorpseRules(watch.Corpse.WorldPosition2D))
            {
                continue;
            }
            SendPendingEnemiesToLitCorpse(watch);
            if (watch.PendingEnemies.Count == 0)
            {
                Log.Info("[CorpseDiscovery] Completed all corpse lines for " + watch.Corpse.SceneObject.Name + ".", watch.Corpse);
                _watches.RemoveAt(w);
            }
        }
    }

    private static void SendPendingEnemiesToLitCorpse(CorpseWatch watch)
    {
        var corpse = watch.Corpse;
        var corpsePosition = corpse.WorldPosition2D;
        for (var i = watch.PendingEnemies.Count - 1; i >= 0; i--)
        {
            var enemy = watch.PendingEnemies[i];
            if (!enemy.IsAlive() || enemy.IsDead)
            {
                watch.PendingEnemies.RemoveAt(i);
                continue;
            }
            var enemyPosition = enemy.WorldPosition2D;
            var offset = corpsePosition - enemyPosition;
            var distance = offset.Length();
            // A hit means an obstacle blocks the view, and the enemy stays pending for the next
            // pass. Below 0.0001 the ray is skipped, since dividing by a distance near zero would
            // give no usable direction.
            if (distance >= 0.0001f && Physics2D.Raycast(enemyPosition, offset / distance, distance, out _, ObstacleMask))
            {
                continue;
            }
            // Points from the enemy through the corpse. Within 0.001 units (squared, 0.000001)
            // there is no reliable direction to normalize, so straight along Y is used.
            var away = offset.LengthSquared() <= 0.000001f ? Vector2.UnitY : Vector2.Normalize(offset);
            // For an enemy at (0, 0), a corpse at (4, 0) and an arrive distance of 0.5, the offset
            // is max(0.85, 0.75), giving (4.85, 0). With an arrive distance of 0.2, the 0.75
            // minimum wins and gives (4.75, 0).
            var inspect = corpsePosition + away * MathF.Max(
                enemy.AlertArriveDistance + CorpseInspectPastCorpseExtraBeyondArrive, CorpseInspectTargetExtensionDistance);
            // Steps back against the hit direction: a corpse at (4, 0) hit along (1, 0) gives (-2,
            // 0). The step is 6 units only if the direction has length 1. Without a recorded
            // direction the enemy gets null as its source.
            Vector2? source = watch.HasDeathHitDirection
                ? corpsePosition - CorpseSourceInvestigateDistance * watch.DeathHitDirection
                : null;
            // A refused alert leaves the enemy pending, so it is asked again next pass; only an
            // accepted one removes it.
            if (!enemy.AlertToCorpse(corpsePosition, inspect, source))
            {
                continue;
            }
            Log.Info($"[CorpseDiscovery] {enemy.SceneObject.Name} found lit corpse {corpse.SceneObject.Name}; inspect={inspect}.", enemy);
            watch.PendingEnemies.RemoveAt(i);
        }
    }

    /// <summary>
    /// Pairs a corpse with the hit direction read at registration and the enemies that have yet to
    /// react to it.
    /// </summary>
    private sealed class CorpseWatch(EnemyController corpse, bool hasDeathHitDirection, Vector2 deathHitDirection)
    {
        public EnemyController Corpse { get; } = corpse;

        public bool HasDeathHitDirection { get; } = hasDeathHitDirection;

        public Vector2 DeathHitDirection { get; } = deathHitDirection;

        public List<EnemyController> PendingEnemies { get; } = new();
    }
}
