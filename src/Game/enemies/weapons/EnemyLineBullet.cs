/*
 * Simulates a bullet as two distances, head and tail, along a fixed ray. Activate must run first,
 * as it sets the ray, speeds, range and the owner's colliders. Each LateUpdate moves the tail,
 * then steps the head through raycasts, redraws the line, and destroys the object when the tail
 * has reached the stopped head. A step is a budget: passing a low wall spends part of it and
 * casting goes on from the new tip, while other hits end the flight. The object stays at the
 * origin; only the line's end points move.
 */
using System.Globalization;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Shapes;

namespace Zelk48.SampleScene;

/// <summary>
/// A travelling line bullet: its head runs along a ray and its tail follows. Low walls let it pass, breakable low
/// walls break as it passes, steel and any other obstacle stop it, and a hit on the player is confirmed through the
/// enemy that fired it. It destroys itself once the tail has caught up with the stopped head.
/// </summary>
public sealed class EnemyLineBullet : Behaviour
{
    /// <summary>
    /// Limits the casts in one frame. A penetration spends at least 0.12 units unless the budget
    /// runs out, so 96 passes cover at least 11.52 units; budget left after that is dropped.
    /// </summary>
    public const int MaxResolveIterations = 96;
    /// <summary>
    /// Distance ahead of the tip at which later casts start. It is also added to the cast's length,
    /// so the ray looks slightly beyond the step.
    /// </summary>
    public const float AdvanceSkinWorld = 0.03f;
    public const float TailFinishEpsilonWorld = 0.006f;

    private const float FirstCastOffsetWorld = 0.06f;
    private const float PenetrateExtraWorld = 0.09f;
    private const float PenetrateMinimumWorld = 0.12f;

    // The casts of all bullets share one buffer: they run one after another on the main thread.
    private static readonly RaycastHit2D[] s_hits = new RaycastHit2D[32];

    public bool logWallHitsToConsole;

    /// <summary>
    /// Filled in Activate, so testing a hit against the owner needs no hierarchy search during
    /// flight.
    /// </summary>
    private readonly List<Collider2D> _ownerCollidersScratch = new();
    private Line? _line;
    private Vector2 _originWorld;
    private Vector2 _dirWorld = Vector2.UnitX;
    private EnemyController? _owner;
    private int _combinedMask;
    private float _speedHeadWorld;
    private float _speedTailWorld;
    /// <summary>
    /// Head and tail are world distances from _originWorld and keep 0 &lt;= tail &lt;= head &lt;=
    /// _maxAlongRay.
    /// </summary>
    private float _headAlongRay;
    private float _tailAlongRay;
    private float _maxAlongRay;
    private bool _headStopped;
    private float _peakThickness = 0.01f;
    private float _maxVisualTracerAlongWorld;

    public float HeadAlongRay => _headAlongRay;

    public Vector2 DirectionWorld => _dirWorld;

    public void Activate(Vector2 worldOrigin, Vector2 directionWorldNormalized, EnemyController? owner, int obstacleMask,
        int playerMask, float speedHeadWorldPerSec, float speedTailWorldPerSec, float maxShotDistanceWorld,
        float lineThicknessPeak, float maxVisualTracerAlongWorld)
    {
        _originWorld = worldOrigin;
        // A zero direction falls back to +X, because normalising it would give NaN and spoil each
        // position computed from it.
        _dirWorld = directionWorldNormalized.LengthSquared() <= 1e-10f ? Vector2.UnitX : Vector2.Normalize(directionWorldNormalized);
        var z = owner.IsAlive() ? owner.Transform.Position.Z : 0f;
        Transform.Position = new Vector3(worldOrigin, z);
        // Turns local +Y onto the ray, which lets ApplyLineStretch place the line with Y values
        // alone; (1, 0) gives -90 degrees.
        Transform.EulerZ = MathF.Atan2(-_dirWorld.X, _dirWorld.Y) * Mathf.Rad2Deg;

        _owner = owner;
        _combinedMask = obstacleMask | playerMask;
        _speedHeadWorld = MathF.Max(speedHeadWorldPerSec, 0f);
        _speedTailWorld = MathF.Max(speedTailWorldPerSec, 0f);

        var travel = DestructibleTilemap.GetMaxBulletTravelDistance(worldOrigin, _dirWorld, MathF.Max(maxShotDistanceWorld, 0.01f),
            obstacleMask, false);
        _headAlongRay = 0f;
        _tailAlongRay = 0f;
        _headStopped = false;
        // The shorter of shot range and wall travel wins: a range of 20 with a travel of 7.5 ends
        // the ray at 7.5. A negative range becomes 0.
        _maxAlongRay = MathF.Min(MathF.Max(maxShotDistanceWorld, 0f), MathF.Max(travel, 0.03f));
        _peakThickness = MathF.Max(lineThicknessPeak, 0.01f);
        _maxVisualTracerAlongWorld = MathF.Max(maxVisualTracerAlongWorld, 0f);

        _line = GetComponent<Line>();
        _ownerCollidersScratch.Clear();
        if (owner.IsAlive())
        {
            owner.GetComponentsInChildren(_ownerCollidersScratch, includeInactive: true);
        }
        ApplyLineAppearance();
        ApplyLineStretch();
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        ApplyLineAppearance();
        // The tail follows the head as it stood at the start of the frame: it is faster than the head, so capped at
        // the new head it would sit on it and the flying bullet would never show.
        _tailAlongRay = MathF.Min(_tailAlongRay + _speedTailWorld * dt, _headAlongRay);
        if (!_headStopped && _speedHeadWorld > 1e-6f)
        {
            var step = MathF.Min(_speedHeadWorld * dt, Math.Clamp(_maxAlongRay - _headAlongRay, 0f, _maxAlongRay));
            if (step > 1e-6f)
            {
                StepHeadForwardAlong(step);
            }
            // The tolerance is needed because steps of 1e-6 or less are skipped: a head left just
            // short of the limit by rounding would otherwise never stop, and the bullet would
            // never be destroyed.
            if (_headAlongRay >= _maxAlongRay - 1e-5f)
            {
                _headStopped = true;
            }
        }
        ApplyLineStretch();
        if (_headStopped && _headAlongRay - _tailAlongRay <= TailFinishEpsilonWorld)
        {
            Destroy(SceneObject);
        }
    }

    private void StepHeadForwardAlong(float deltaAlongDesired)
    {
        var pending = MathF.Max(deltaAlongDesired, 0f);
        for (var pass = 0; pass < MaxResolveIterations; pass++)
        {
            if (pending <= 1e-6f || _headStopped || _headAlongRay >= _maxAlongRay - 1e-8f)
            {
                return;
            }
            var tip = _originWorld + _dirWorld * _headAlongRay;
            var offset = _headAlongRay < 1e-5f ? FirstCastOffsetWorld : AdvanceSkinWorld;
            var castStart = tip + _dirWorld * offset;
            // Obstacles and player are queried together, so whichever is nearer decides. Only the
            // first count entries of the shared buffer belong to this cast.
            var count = Physics2D.RaycastAll(castStart, _dirWorld, MathF.Max(pending + AdvanceSkinWorld, AdvanceSkinWorld),
                new ContactFilter2D(_combinedMask), s_hits);
            if (!PickFirstInterestingHitIgnoringOwner(count, out var winner))
            {
                AddHeadAlong(pending, ref pending);
                return;
            }
            // The hit distance is measured from castStart, not from the tip. After the first cast
            // the offset is 0.03, so a distance of 0.5 gives 0.5 - 0.03 + 0.06 = 0.53 from the
            // tip. The floor keeps the advance positive.
            var travelled = MathF.Max(winner.Distance - offset + FirstCastOffsetWorld, 1e-5f);
            // Tested before the wall lookup, so the player is not mistaken for an obstacle without
            // a wall kind.
            if (winner.Collider!.SceneObject.Tag == "Player")
            {
                ConsumeHeadBudget(travelled, ref pending);
                ResolvePlayer(winner.Point);
                _headStopped = true;
                return;
            }
            if (!DestructibleTilemap.TryGetWallKindFromHit(winner, _dirWorld, _originWorld, out var kind))
            {
                if (logWallHitsToConsole)
                {
                    Log.Info("[EnemyLineBullet] TryGetWallKindFromHit FAILED → stop head. "
                        + string.Format(CultureInfo.InvariantCulture, "hit={0}, pt={1}, ", winner.Collider.SceneObject.Name, winner.Point)
                        + string.Format(CultureInfo.InvariantCulture, "castStart={0}, alongRay={1:F3}, tip={2}", castStart, _headAlongRay, tip), this);
                }
                // An obstacle that the tilemap cannot classify counts as solid.
                StopAt(travelled, ref pending);
                return;
            }
            if (logWallHitsToConsole)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[EnemyLineBullet] wallKind={0} collider={1} ", kind, winner.Collider.SceneObject.Name)
                    + string.Format(CultureInfo.InvariantCulture, "pt={0} tipAlong={1:F3}", winner.Point, _headAlongRay), this);
            }
            switch (kind)
            {
                case WallTileKind.LowWall:
                    Penetrate(winner, travelled, castStart, false, ref pending);
                    break;
                case WallTileKind.BreakableLowWall:
                    Penetrate(winner, travelled, castStart, true, ref pending);
                    break;
                default:
                    StopAt(travelled, ref pending);
                    return;
            }
            // A broken tile leaves its collider at once; moved objects must reach the physics scene before the next cast.
            Physics2D.SyncTransforms();
        }
    }

    /// <summary>
    /// Skips dead colliders and the owner's own, which a bullet fired from inside the enemy's body
    /// would otherwise hit first.
    /// </summary>
    private bool PickFirstInterestingHitIgnoringOwner(int count, out RaycastHit2D winner)
    {
        // The physics queries already answer nearest first.
        for (var i = 0; i < count; i++)
        {
            var candidate = s_hits[i];
            if (candidate.Collider.IsAlive() && !ShouldIgnore(candidate.Collider))
            {
                winner = candidate;
                return true;
            }
        }
        winner = default;
        return false;
    }

    private bool ShouldIgnore(Collider2D candidate)
    {
        foreach (var own in _ownerCollidersScratch)
        {
            if (ReferenceEquals(own, candidate))
            {
                return true;
            }
        }
        return false;
    }

    private void ResolvePlayer(Vector2 hitPointWorld)
    {
        // The head stops on the player whatever happens here, so a bullet confirms at most one hit.
        if (!_owner.IsAlive() || _owner.ShouldAbortBurstWeaponSequences)
        {
            return;
        }
        _owner.ConfirmHitscanStylePlayerProjectileHit(hitPointWorld, _dirWorld);
    }

    private void Penetrate(RaycastHit2D hitWorld, float travelledHintAlongRay, Vector2 probeOrigin, bool breakTile, ref float pendingAlong)
    {
        if (breakTile)
        {
            DestructibleTilemap.TryDestroyFromObstacleRaycastHit(hitWorld, _dirWorld, probeOrigin);
        }
        // Carries the tip past the hit surface so that the next cast starts further on. A hint of
        // 0.2 advances 0.29; 0.01 gives 0.10, raised to 0.12. The remaining budget caps both, so a
        // crossing may continue in the next frame.
        var advance = MathF.Min(MathF.Max(travelledHintAlongRay + PenetrateExtraWorld, PenetrateMinimumWorld), pendingAlong);
        ConsumeHeadBudget(advance, ref pendingAlong);
    }

    private void StopAt(float travelled, ref float pendingAlong)
    {
        ConsumeHeadBudget(travelled, ref pendingAlong);
        _headStopped = true;
    }

    private void AddHeadAlong(float alongDelta, ref float pendingAlongStorage) => ConsumeHeadBudget(alongDelta, ref pendingAlongStorage);

    /// <summary>
    /// The head moves only through here, which keeps it within _maxAlongRay and the budget at zero
    /// or more. With 0.32 pending, a request for 0.35 moves 0.32, so a hit seen just beyond the
    /// step stops the head at the step's end.
    /// </summary>
    private void ConsumeHeadBudget(float alongAmount, ref float pendingAlong)
    {
        var d = MathF.Min(alongAmount, pendingAlong);
        _headAlongRay = MathF.Min(_headAlongRay + d, _maxAlongRay);
        pendingAlong = MathF.Max(pendingAlong - d, 0f);
    }

    private void ApplyLineStretch()
    {
        if (!_line.IsAlive())
        {
            return;
        }
        var shown = MathF.Max(_headAlongRay - _tailAlongRay, 0f);
        // Zero means no cap. With the head at 5, the tail at 2 and a cap of 1, the line runs from
        // 4 to 5. Only the drawing is shortened; destruction still waits for the real tail.
        if (_maxVisualTracerAlongWorld > 1e-5f)
        {
            shown = MathF.Min(shown, _maxVisualTracerAlongWorld);
        }
        _line.StartPoint = new Vector3(0f, _headAlongRay - shown, 0f);
        _line.EndPoint = new Vector3(0f, _headAlongRay, 0f);
    }

    /// <summary>
    /// Runs on activation and in each LateUpdate, so a colour or thickness set on the line
    /// elsewhere is overwritten in the next frame.
    /// </summary>
    private void ApplyLineAppearance()
    {
        if (!_line.IsAlive())
        {
            return;
        }
        _line.Color = Color.White;
        _line.ColorStart = Color.White;
        _line.ColorEnd = Color.White;
        _line.Thickness = _peakThickness;
    }
}
