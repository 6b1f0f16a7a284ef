/*
 * Checks the enemy burst weapons from the trigger to the hit: timing and reload of the burst,
 * spread of the aim, and what a line bullet does at walls and at the player. The burst tests lock
 * a BurstProbeEnemy onto a point and let the host run; ShotTimes notes each shot, and the enemy
 * notes when the burst hands the lock back. The wall and player tests skip the weapon and launch a
 * single bullet with Fire. A BulletProbe in the scene reads the live bullets each frame, as they
 * are gone by the time the test checks them.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Weapons;

[Collection("Engine statics")]
public sealed class BurstWeaponTests
{
    [Fact]
    public void AnUziBurstFiresFourLineBulletsThirteenHundredthsApartEachStrayingWithinItsSpreadDisc()
    {
        using var fixture = new WeaponsFixture();
        var enemy = WeaponsFixture.Enemy<BurstProbeEnemy>(Vector2.Zero, configure: e => e.enemyWeaponType = EnemyWeaponType.Uzi);
        var probe = new SceneObject("Bullet Probe").AddComponent<BulletProbe>();
        var shots = ShotTimes(enemy);
        fixture.Host.Step();

        enemy.EnterAttackLockAt(new Vector2(0f, 10f), true);
        fixture.Host.StepSeconds(1f);

        Assert.Equal(4, shots.Count);
        for (var i = 1; i < shots.Count; i++)
        {
            // A wait of 0.13 seconds ends on a whole frame: seven frames of 1/60 s are too short,
            // eight give 0.133.
            Assert.InRange(shots[i] - shots[i - 1], 0.12f, 0.15f);
        }
        Assert.Equal(4, probe.Directions.Count);
        // At distance 10 and accuracy 0.75 the disc's radius is 0.875: no shot strays further from the aim point.
        var maxDegrees = MathF.Asin(0.0875f) * Mathf.Rad2Deg;
        // The sine of the widest angle is 0.875 / 10 = 0.0875, which is about 5.02 degrees; the
        // extra 0.01 covers rounding.
        Assert.All(probe.Directions, d => Assert.InRange(DegreesFromUp(d), 0f, maxDegrees + 0.01f));
        // Four different angles show that each bullet draws its own spread instead of sharing one
        // for the burst.
        Assert.Equal(4, probe.Directions.Select(d => MathF.Round(DegreesFromUp(d), 3)).Distinct().Count());
    }

    /// <summary>
    /// Four shots have three waits between them, 3 x 0.13 = 0.39, and a fourth wait follows the
    /// last shot, making 0.52. The reload adds 2 seconds, hence 2.52. With a delay of 0.0005 the
    /// waits take no frame of their own: one frame each would already add 0.05 seconds, more than
    /// the tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.13f, false, 0.39f, 2.52f)]
    [InlineData(0.13f, true, 0.39f, 0.52f)]
    [InlineData(0.0005f, true, 0f, 0f)]
    public void TheBurstReloadsAfterItsLastWaitUnlessTheEnemySkipsItAndThenHandsBackTheLock(float interShotDelay,
        bool skipReload, float lastShotAfter, float handBackAfter)
    {
        using var fixture = new WeaponsFixture();
        var enemy = WeaponsFixture.Enemy<BurstProbeEnemy>(Vector2.Zero, configure: e =>
        {
            e.enemyWeaponType = EnemyWeaponType.Pistol;
            e.SkipReload = skipReload;
            e.ResolvedWeaponLoadoutOrChild().pistol.interShotDelaySeconds = interShotDelay;
        });
        var shots = ShotTimes(enemy);
        fixture.Host.Step();

        enemy.EnterAttackLockAt(new Vector2(0f, 10f), true);
        // Must outlast the longest case, 2.52 seconds plus the time until the first shot.
        fixture.Host.StepSeconds(3.5f);

        Assert.Equal(4, shots.Count);
        // Waits end on whole frames of 1/60 s, so each may run up to a frame long.
        Assert.InRange(shots[3] - shots[0], lastShotAfter - 0.001f, lastShotAfter + 0.04f);
        var handBack = Assert.Single(enemy.LostPlayerTimes);
        Assert.InRange(handBack - shots[0], handBackAfter - 0.001f, handBackAfter + 0.06f);
        Assert.False(enemy.ResolvedWeaponLoadout!.IsBurstRunning);
    }

    [Fact]
    public void OnlyPistolAndUziStartABurstAndARequestDuringABurstIsAcceptedWithoutAnotherBurst()
    {
        using var fixture = new WeaponsFixture();
        var enemy = WeaponsFixture.Enemy<BurstProbeEnemy>(Vector2.Zero, configure: e => e.enemyWeaponType = EnemyWeaponType.Uzi);
        var loose = new SceneObject("Loose Loadout").AddComponent<EnemyWeaponLoadout>();
        // The loose loadout gets a bullet, so that a missing one cannot be the reason for its
        // refusal below; it has no enemy to fire for.
        loose.pistol.bulletPrefab = EnemyVariantSetup.LineBulletTemplateName;
        var shots = ShotTimes(enemy);
        fixture.Host.Step();
        var loadout = enemy.ResolvedWeaponLoadout!;

        Assert.False(loadout.TryBeginBurstFire(EnemyWeaponType.SniperRifle));
        Assert.False(loose.TryBeginBurstFire(EnemyWeaponType.Pistol));

        enemy.EnterAttackLockAt(new Vector2(0f, 10f), true);
        // Waits for the first shot, so the next request surely falls inside a running burst.
        Assert.True(fixture.Host.StepUntil(() => shots.Count == 1, 60));
        Assert.True(loadout.TryBeginBurstFire(EnemyWeaponType.Uzi));
        fixture.Host.StepSeconds(3f);

        // The accepted request added neither shots nor a second hand-back; the 3 seconds leave
        // room for both to show.
        Assert.Equal(4, shots.Count);
        Assert.Single(enemy.LostPlayerTimes);
    }

    /// <summary>
    /// The bullet starts at Y = 0.2 with a range of 8. Low walls (=) and breakable ones (+) let it
    /// reach the full 8, while steel (#) in row 5 stops it at 5 - 0.2 = 4.8, and in row 6 at 5.8.
    /// </summary>
    [Theory]
    [InlineData(3, '=', -1, ' ', 8f, false)]
    [InlineData(3, '+', -1, ' ', 8f, true)]
    [InlineData(5, '#', -1, ' ', 4.8f, false)]
    [InlineData(2, '+', 6, '#', 5.8f, true)]
    public void ALineBulletPassesLowWallsBreaksBreakableOnesAndStopsAtSteel(int firstY, char first, int secondY, char second,
        float expectedHead, bool firstBroken)
    {
        using var fixture = new WeaponsFixture();
        var rows = Enumerable.Repeat(".", 10).ToArray();
        // The first string is the top row, so row Y sits at index 9 - Y: row 3 is the seventh
        // string.
        rows[9 - firstY] = first.ToString();
        if (secondY >= 0)
        {
            rows[9 - secondY] = second.ToString();
        }
        var walls = WeaponsFixture.Walls(rows);
        var probe = new SceneObject("Bullet Probe").AddComponent<BulletProbe>();
        fixture.Host.Step();

        var bullet = Fire(new Vector2(0.5f, 0.2f), Vector2.UnitY, owner: null, range: 8f);
        fixture.Host.StepSeconds(0.5f);

        Assert.False(bullet.IsAlive());
        Assert.Equal(expectedHead, probe.FarthestHead, 1);
        // Of the walls in the first row only the breakable one may lose its tile.
        Assert.Equal(!firstBroken, walls.HasTile(new Vector3Int(0, firstY, 0)));
        if (secondY >= 0)
        {
            Assert.True(walls.HasTile(new Vector3Int(0, secondY, 0)));
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ABulletStopsAtThePlayerAndHurtsOnlyWhileItsOwnerStillFights(bool ownerDead, int expectedHits)
    {
        using var fixture = new WeaponsFixture();
        var player = WeaponsFixture.Player(new Vector2(0.5f, 5f));
        var enemy = WeaponsFixture.Enemy<BurstProbeEnemy>(new Vector2(0.5f, 0f));
        var probe = new SceneObject("Bullet Probe").AddComponent<BulletProbe>();
        fixture.StartRun();
        if (ownerDead)
        {
            // The owner dies before the bullet is launched, so the harm must be judged from its
            // state at that time or later.
            enemy.Die();
        }

        Fire(new Vector2(0.5f, 0.5f), Vector2.UnitY, enemy, range: 20f);
        fixture.Host.StepSeconds(0.5f);

        Assert.Equal(expectedHits, fixture.Events.Count(GameEvent.PlayerHit));
        Assert.Equal(player.MaxHealth - expectedHits, player.CurrentHealth);
        // The head stops 4.2 along the ray in both cases, shortly before the player's centre at
        // 4.5. A dead owner takes away the harm but not the stop.
        Assert.Equal(4.2f, probe.FarthestHead, 1);
    }

    /// <summary>
    /// The radius is (1 - accuracy) x distance x 0.35, capped at 11: 0.25 x 10 x 0.35 = 0.875, and
    /// 40 x 0.35 = 14 is cut to 11.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f)]
    [InlineData(0.75f, 10f, 0.875f)]
    [InlineData(0f, 10f, 3.5f)]
    [InlineData(0f, 40f, 11f)]
    public void AShotLandsInsideADiscAroundTheAimThatGrowsWithDistanceAndInaccuracyUpToItsCap(float accuracy, float distance,
        float radius)
    {
        using var host = new TestHost();
        GameRandom.Seed(7);
        var origin = new Vector2(2f, -1f);
        var aim = origin + new Vector2(0f, distance);

        var farthest = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var direction = EnemyWeaponAccuracy.ComputeShotDirectionWorld2D(origin, aim, accuracy, 0.35f, 11f);
            Assert.Equal(1f, direction.Length(), 4);
            // How far the shot's line passes from the aim point.
            var toAim = aim - origin;
            // The direction has length 1, so this cross product is the distance itself and needs
            // no division.
            farthest = MathF.Max(farthest, MathF.Abs(direction.X * toAim.Y - direction.Y * toAim.X));
        }

        // The lower bound matters as much as the upper: 4000 draws must come within 3 percent of
        // the rim, so a disc that is too small fails as well.
        Assert.InRange(farthest, radius * 0.97f, radius * 1.001f + 1e-5f);
        // With the aim on the origin there is no direction to compute, and the X axis is returned
        // instead of an invalid vector.
        Assert.Equal(Vector2.UnitX, EnemyWeaponAccuracy.ComputeShotDirectionWorld2D(origin, origin, accuracy, 0.35f, 11f));
    }

    /// <summary>
    /// Launches one bullet from its template exactly along the given direction, with no spread or
    /// burst. The owner may be null, as in the wall test.
    /// </summary>
    private static EnemyLineBullet Fire(Vector2 origin, Vector2 direction, EnemyController? owner, float range)
    {
        var bullet = Templates.Instantiate(EnemyVariantSetup.LineBulletTemplateName)!.GetComponent<EnemyLineBullet>()!;
        bullet.Activate(origin, direction, owner, LayerMask.GetMask("Obsatcle"), LayerMask.GetMask("Player"), 80f, 110f, range,
            0.13f, 1.05f);
        return bullet;
    }

    /// <summary>
    /// Returns a list that goes on filling as shots are fired, so it must be requested before the
    /// enemy is locked on.
    /// </summary>
    private static List<float> ShotTimes(EnemyController enemy)
    {
        var shots = new List<float>();
        enemy.EnemyFireAnimationRequested += () => shots.Add(Time.GameTime);
        return shots;
    }

    /// <summary>
    /// X goes first into Atan2, so the angle is measured from straight up: (0, 1) gives 0 and (1,
    /// 0) gives 90. The absolute value drops the side.
    /// </summary>
    private static float DegreesFromUp(Vector2 direction) =>
        MathF.Abs(MathF.Atan2(direction.X, direction.Y)) * Mathf.Rad2Deg;

    /// <summary>Keeps every bullet's direction and the farthest any head got, after the bullets have moved.</summary>
    [ExecutionOrder(10000)]
    private sealed class BulletProbe : Behaviour
    {
        /// <summary>
        /// Keeps a bullet that lives for several frames from adding its direction more than once.
        /// </summary>
        private readonly HashSet<EnemyLineBullet> _seen = new();

        public List<Vector2> Directions { get; } = new();

        public float FarthestHead { get; private set; }

        protected internal override void LateUpdate()
        {
            foreach (var bullet in WeaponsFixture.LiveBullets())
            {
                if (_seen.Add(bullet))
                {
                    Directions.Add(bullet.DirectionWorld);
                }
                // The maximum runs over all bullets and is never reset, so it speaks for one
                // bullet only in tests that fire just one.
                FarthestHead = MathF.Max(FarthestHead, bullet.HeadAlongRay);
            }
        }
    }
}

/// <summary>An enemy that stays locked when its burst hands the lock back, noting when; its reload can be skipped.</summary>
internal sealed class BurstProbeEnemy : EnemyController
{
    public bool SkipReload { get; set; }

    public List<float> LostPlayerTimes { get; } = new();

    public override bool ShouldSkipBurstReloadAfterFire => SkipReload;

    /// <summary>
    /// Configuration can run before the enemy has resolved its loadout, so this falls back to
    /// searching the children, inactive ones included.
    /// </summary>
    public EnemyWeaponLoadout ResolvedWeaponLoadoutOrChild() =>
        ResolvedWeaponLoadout ?? GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true)!;

    /// <summary>
    /// The base method is not called, which is what keeps the enemy locked. Each hand-back adds one
    /// entry, so a single entry means a single finished burst.
    /// </summary>
    protected override void HandleLostPlayerAfterFire() => LostPlayerTimes.Add(Time.GameTime);
}
