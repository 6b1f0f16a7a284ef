/*
 * Times ray casts, circle casts, a physics step and a path search in one seeded world that Setup
 * builds before anything is measured. The cast benchmarks share the same origins, directions and
 * length, so the raw and facade figures differ by the work done per ray and not by the rays. The
 * raw variants call the simulation directly and get their results through fields that callbacks
 * write, so those fields are reset before each ray. The facade variants pass a layer mask and read
 * the hit they are given. Sums and counts are returned so that the measured work has a used
 * result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;
using Path = Zelka.Engine.Pathfinding.Path;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zelka.Bench.Physics;

/// <summary>
/// A 256x256-tile world with 2,000 wall runs and 60 moving bodies: the facade's casts beside a raw simulation ray
/// cast, one physics step, and one long path across the map.
/// Run: dotnet run -c Release --project tests/Bench -- --filter '*PhysicsBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int MapSize = 256;
    private const int WallRuns = 2000;
    private const int Bodies = 60;
    private const int RayCount = 256;
    private const float RayLength = 40f;
    private const float CastRadius = 0.18f;

    private readonly Vector2[] _origins = new Vector2[RayCount];
    private readonly Vector2[] _directions = new Vector2[RayCount];
    /// <summary>
    /// One array handed to every CircleCastAll call, so the benchmark method itself allocates
    /// nothing per ray.
    /// </summary>
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[32];
    private readonly Path _path = new();
    private TestHost _host = null!;
    private Pathfinder _pathfinder = null!;
    private World _world = null!;
    private RayCastReportFixtureDelegate _closest = null!;
    /// <summary>
    /// Fraction of the ray, 0 to 1, last reported to _closest; 1 stands for a miss.
    /// </summary>
    private float _closestFraction;
    private int _obstacleMask;
    private DistanceProxy _castProxy;
    private Sweep _castSweep;
    private QueryReportFixtureDelegate _castFixture = null!;
    /// <summary>
    /// Earliest impact so far as a fraction of the sweep. _castFixture both reads and lowers it, so
    /// it must be back at 1 before each query.
    /// </summary>
    private float _castBest;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        // The fixed seed gives the same walls, bodies and rays on each run. Adding or reordering
        // random calls changes everything drawn after them.
        var random = new Random(7);
        var grid = new SceneObject("Grid");
        grid.AddComponent<Grid>();
        // The spelling must stay the same here, in the mask below and in the name registered for
        // layer 8.
        var walls = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = walls.AddComponent<Tilemap>();
        var tile = new Tile("Walls_1");
        var placed = 0;
        while (placed < WallRuns)
        {
            var length = random.Next(1, 7);
            // The upper bound keeps the run and its free end cell inside the map: with length 6, x
            // is at most 248, so the furthest cell checked is 254.
            var x = random.Next(1, MapSize - length - 1);
            var y = random.Next(1, MapSize - 1);
            // Runs keep a free cell on both ends so that each stays its own rectangle.
            var free = true;
            // A run of 3 at x = 10 checks cells 9 to 13 and then fills 10 to 12. Only its own row
            // is checked, so runs in neighbouring rows may touch.
            for (var i = -1; i <= length && free; i++)
            {
                free = !tilemap.HasTile(new Vector3Int(x + i, y, 0));
            }
            if (!free)
            {
                continue;
            }
            for (var i = 0; i < length; i++)
            {
                tilemap.SetTile(new Vector3Int(x + i, y, 0), tile);
            }
            placed++;
        }
        walls.AddComponent<TilemapCollider2D>();

        for (var i = 0; i < Bodies; i++)
        {
            var obj = new SceneObject("Body " + i) { Layer = LayerMask.NameToLayer("Enemy") };
            obj.Transform.Position = new Vector3(FreePoint(random, tilemap), 0f);
            obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
            var rb = obj.AddComponent<Rigidbody2D>();
            rb.FreezeRotation = true;
            // Even indices are dynamic and odd ones kinematic, 30 of each.
            rb.BodyType = i % 2 == 0 ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
            // Each velocity component lies between -2 and 2 units per second.
            rb.LinearVelocity = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4f;
        }

        for (var i = 0; i < RayCount; i++)
        {
            _origins[i] = FreePoint(random, tilemap);
            var angle = random.NextSingle() * MathF.Tau;
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        _obstacleMask = LayerMask.GetMask("Obsatcle", "Enemy");
        _world = PhysicsWorld.Instance.World;
        // Returning the fraction clips the ray at this hit, so later reports can only be nearer
        // and the last one stored is the closest.
        _closest = (_, _, _, fraction) =>
        {
            _closestFraction = fraction;
            return fraction;
        };

        _castProxy = new DistanceProxy(new CircleShape(CastRadius, 1f), 0);
        // The circle does not rotate; only the start and end centres, C0 and C, change per ray.
        _castSweep = new Sweep { A0 = 0f, A = 0f, Alpha0 = 0f };
        _castFixture = fixture =>
        {
            var body = fixture.Body;
            // Equal start and end poses hold the other body still during the solve, so only the
            // circle moves.
            var still = new Sweep
            {
                C0 = body.WorldCenter, C = body.WorldCenter, A0 = body.Rotation, A = body.Rotation, LocalCenter = body.LocalCenter,
            };
            for (var child = 0; child < fixture.Shape.ChildCount; child++)
            {
                // TMax is the best time so far, so a solve does not search past an impact already
                // found.
                var input = new TOIInput
                {
                    ProxyA = _castProxy, ProxyB = new DistanceProxy(fixture.Shape, child), SweepA = _castSweep, SweepB = still, TMax = _castBest,
                };
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
                if (output.State == TOIOutputState.Touching && output.T < _castBest)
                {
                    _castBest = output.T;
                }
            }
            // True keeps the query going, since fixtures arrive in no order of distance.
            return true;
        };

        _pathfinder = new SceneObject("Pathfinder").AddComponent<Pathfinder>();
        // Stepping and syncing here, once all objects exist, keeps that first cost out of the
        // measured methods.
        _host.Step();
        Physics2D.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the time by 256, so the figure is per ray.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public float RawSimulationRaycast()
    {
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            _closestFraction = 1f;
            var start = _origins[i];
            var end = start + _directions[i] * RayLength;
            _world.RayCast(_closest, new nkast.Aether.Physics2D.Common.Vector2(start.X, start.Y),
                new nkast.Aether.Physics2D.Common.Vector2(end.X, end.Y));
            sum += _closestFraction;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public float FacadeRaycast()
    {
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            if (Physics2D.Raycast(_origins[i], _directions[i], RayLength, out var hit, _obstacleMask))
            {
                sum += hit.Distance;
            }
        }
        return sum;
    }

    // The same circle swept through the simulation's own tools: the tree query over the swept box, then a
    // time-of-impact solve against every child shape it returns. No layer filter, no sorting, no hit details.
    [Benchmark(OperationsPerInvoke = RayCount)]
    public float RawSimulationShapeCast()
    {
        var sum = 0f;
        for (var i = 0; i < RayCount; i++)
        {
            var start = _origins[i];
            var end = start + _directions[i] * RayLength;
            _castSweep.C0 = new AetherVector2(start.X, start.Y);
            _castSweep.C = new AetherVector2(end.X, end.Y);
            _castBest = 1f;
            // The box must cover the whole swept circle, hence the radius on each side: a cast
            // from (10, 10) along +x gives (9.82, 9.82) to (50.18, 10.18).
            var min = Vector2.Min(start, end) - new Vector2(CastRadius);
            var max = Vector2.Max(start, end) + new Vector2(CastRadius);
            var box = new AABB(new AetherVector2(min.X, min.Y), new AetherVector2(max.X, max.Y));
            _world.QueryAABB(_castFixture, ref box);
            // Turns the fraction into a distance: 0.25 adds 10 units, and a miss adds the full 40.
            sum += _castBest * RayLength;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public float FacadeCircleCast()
    {
        var sum = 0f;
        var filter = new ContactFilter2D(_obstacleMask);
        for (var i = 0; i < RayCount; i++)
        {
            if (Physics2D.CircleCast(_origins[i], CastRadius, _directions[i], RayLength, filter, out var hit))
            {
                sum += hit.Distance;
            }
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int FacadeCircleCastAll()
    {
        var count = 0;
        var filter = new ContactFilter2D(_obstacleMask);
        for (var i = 0; i < RayCount; i++)
        {
            count += Physics2D.CircleCastAll(_origins[i], CastRadius, _directions[i], RayLength, filter, _hits);
        }
        return count;
    }

    /// <summary>
    /// The bodies keep their state between invocations, so each step continues from the last.
    /// </summary>
    [Benchmark]
    public void PhysicsStep() => PhysicsWorld.Instance.Step(0.02f);

    [Benchmark]
    public float LongPathAcrossTheMap()
    {
        // Runs from the centre of cell (1, 1) to that of (254, 254), about 358 units in a straight
        // line, and reuses one Path object.
        _pathfinder.ComputePath(new Vector3(1.5f, 1.5f, 0f), new Vector3(MapSize - 1.5f, MapSize - 1.5f, 0f), _path);
        return _path.TotalLength;
    }

    /// <summary>
    /// Draws cells until one has no tile, then returns its centre. It ends because 2,000 runs of at
    /// most 6 tiles fill no more than 12,000 of the 64,516 cells it draws from.
    /// </summary>
    private static Vector2 FreePoint(Random random, Tilemap tilemap)
    {
        while (true)
        {
            var x = random.Next(1, MapSize - 1);
            var y = random.Next(1, MapSize - 1);
            if (!tilemap.HasTile(new Vector3Int(x, y, 0)))
            {
                return new Vector2(x + 0.5f, y + 0.5f);
            }
        }
    }
}
