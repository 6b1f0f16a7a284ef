/*
 * Covers two ways an enemy's surroundings are judged: whether a world point counts as lit for the
 * corpse rules, and which enemies a noise alerts. The light tests place lamps around a fixed
 * point, some with a size computed by SizeReaching to take in an exact number of outline points.
 * The noise tests spawn ProbeEnemy instances, raise noises through EnemyNoiseAttraction and read
 * how often each enemy was alerted. The host is stepped after spawning and before the first query
 * or noise.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyLightAndNoiseTests
{
    /// <summary>
    /// SizeReaching measures the outline around this same point, so a test that uses its sizes must
    /// also query this point, or the number of reached points no longer holds.
    /// </summary>
    private static readonly Vector2 ProbeCentre = new(5f, 5f);

    /// <summary>
    /// The limit lies between eight and nine reached points. These counts assume an outline of ten
    /// points, so they have to change together with the probe's vertex count.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, true)]
    [InlineData(8, false)]
    [InlineData(0, false)]
    public void APointIsLitWhenOneLevelLampReachesNineTenthsOfTheProbeOutline(int litPoints, bool lit)
    {
        using var host = new TestHost();
        var lampPosition = new Vector2(1f, 3.7f);
        EnemyFixture.LevelLamp(lampPosition, SizeReaching(lampPosition, litPoints));
        host.Step();

        Assert.Equal(lit, EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(ProbeCentre));
    }

    [Fact]
    public void TwoLampsThatEachReachPartOfTheOutlineDoNotAddUp()
    {
        using var host = new TestHost();
        // The lamps mirror each other through the probe centre: (1, 3.7) and (9, 6.3) average to
        // (5, 5). The points one lamp misses are therefore near the other, and a rule that pooled
        // the lamps would call the point lit.
        var west = new Vector2(1f, 3.7f);
        var east = new Vector2(9f, 6.3f);
        EnemyFixture.LevelLamp(west, SizeReaching(west, 8));
        EnemyFixture.LevelLamp(east, SizeReaching(east, 8));
        host.Step();

        Assert.False(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(ProbeCentre));
    }

    [Fact]
    public void ALampThatTheLevelDidNotPlaceLightsNothingForTheRule()
    {
        using var host = new TestHost();
        // The lamp sits right on the queried point with size 5, so distance cannot be why it does
        // not count; only the placedByLevel flag is left.
        EnemyFixture.Lamp(ProbeCentre, 5f, placedByLevel: false);
        host.Step();
        Assert.False(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(ProbeCentre));

        // Same place and size, but placed by the level. The query below runs without another step,
        // so a new lamp must count at once.
        EnemyFixture.LevelLamp(ProbeCentre, 5f);
        Assert.True(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(ProbeCentre));
    }

    [Fact]
    public void AWallBetweenTheLampAndThePointKeepsItDark()
    {
        using var host = new TestHost();
        EnemyFixture.Walls("#").SceneObject.AddComponent<TilemapShadowCaster>();
        EnemyFixture.LevelLamp(new Vector2(0.5f, 3f), 6f);
        host.Step();

        // The point is 5 units from the lamp and inside its size of 6, but the wall tile on the
        // unit cell at the origin lies straight between them. The second point is about 3.9 units
        // away with a clear line, which proves that the lamp does shine.
        Assert.False(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(new Vector2(0.5f, -2f)));
        Assert.True(EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(new Vector2(3.5f, 0.5f)));
    }

    [Fact]
    public void ANoiseOverBodyAndHitboxAlertsTheEnemyOnceAndTheHitboxAloneNotAtAll()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy<ProbeEnemy>(Vector2.Zero);
        host.Step();

        // The circle overlaps the solid body and the shot trigger of the same enemy, so two
        // colliders are found but the enemy must be alerted once.
        EnemyNoiseAttraction.AttractEnemies(Vector2.Zero, 1f, EnemyMask);
        Assert.Equal(1, enemy.AlertCalls);

        // Reaches 0.5 from the centre: inside the 0.6 trigger, outside the 0.4 body.
        EnemyNoiseAttraction.AttractEnemies(new Vector2(0.9f, 0f), new Vector2(5f, 5f), 0.4f, EnemyMask);
        Assert.Equal(1, enemy.AlertCalls);
    }

    [Fact]
    public void AnEmptyNoiseAlertsNobody()
    {
        using var host = new TestHost();
        var enemy = EnemyFixture.Enemy<ProbeEnemy>(Vector2.Zero);
        host.Step();

        // Each of these calls is empty in one way only: no radius, no layers, no width, no length.
        // With a usable value in that place the noise would cover the enemy at the origin.
        EnemyNoiseAttraction.AttractEnemies(Vector2.Zero, 0f, EnemyMask);
        EnemyNoiseAttraction.AttractEnemies(Vector2.Zero, 3f, 0);
        EnemyNoiseAttraction.AttractEnemiesAlongOrientedShotBox(new Vector2(-2f, 0f), Vector2.UnitX, 4f, 0f, EnemyMask, Vector2.Zero);
        EnemyNoiseAttraction.AttractEnemiesAlongOrientedShotBox(new Vector2(-2f, 0f), Vector2.UnitX, 0f, 1f, EnemyMask, Vector2.Zero);

        Assert.Equal(0, enemy.AlertCalls);
    }

    [Fact]
    public void ACircleNoiseConsidersAtMostSixtyFourColliders()
    {
        using var host = new TestHost();
        var enemies = new List<ProbeEnemy>();
        for (var i = 0; i < 70; i++)
        {
            // Integer division lays the enemies out in seven rows of ten. The farthest is about
            // 5.4 units from the noise centre, well within its radius of 20, so range excludes
            // nobody.
            enemies.Add(EnemyFixture.Enemy<ProbeEnemy>(new Vector2(i % 10, i / 10)));
        }
        host.Step();
        // Only the bodies are left, one collider per enemy.
        foreach (var enemy in enemies)
        {
            enemy.playerShotHitbox!.Enabled = false;
        }

        EnemyNoiseAttraction.AttractEnemies(new Vector2(4.5f, 3f), 20f, EnemyMask);

        // With one collider per enemy, the limit on colliders is also the limit on enemies: 70 -
        // 64 = 6 stay unaware. Which six is left open, since that depends on the order in which
        // the physics query returns them.
        Assert.Equal(64, enemies.Count(e => e.AlertCalls == 1));
        Assert.Equal(6, enemies.Count(e => e.AlertCalls == 0));
    }

    [Fact]
    public void AShotNoiseAlertsAlongItsTurnedBoxOnly()
    {
        using var host = new TestHost();
        var onTheShot = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(6f, 6f));
        // Inside the same box left unturned, far from the diagonal shot.
        var besideIt = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(8f, 3.54f));
        host.Step();

        // The box runs 10 units along the diagonal and is 1 wide. The enemy at (6, 6) is about 8.5
        // units along it, while the other is about 3.2 units off the line, far beyond the half
        // width of 0.5.
        EnemyNoiseAttraction.AttractEnemiesAlongOrientedShotBox(Vector2.Zero, new Vector2(1f, 1f), 10f, 1f, EnemyMask, new Vector2(1f, 1f));

        Assert.Equal(1, onTheShot.AlertCalls);
        Assert.Equal(0, besideIt.AlertCalls);
        Assert.Equal(EnemyController.EnemyState.Alerted, onTheShot.CurrentEnemyState);
    }

    [Fact]
    public void ANoiseRaisedWhileAnotherIsHandledLeavesTheOuterOneWhole()
    {
        using var host = new TestHost();
        var first = EnemyFixture.Enemy<ProbeEnemy>(Vector2.Zero);
        var second = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(2f, 0f));
        var third = EnemyFixture.Enemy<ProbeEnemy>(new Vector2(4f, 0f));
        // The inner noise finds as many colliders as the outer one, so a shared buffer would be overwritten whole.
        var far = new[] { 0f, 1f, 2f }.Select(x => EnemyFixture.Enemy<ProbeEnemy>(new Vector2(30f + x, 30f))).ToList();
        var nested = 0;
        void RaiseNested()
        {
            // Whichever enemy is alerted first raises the inner noise; the counter stops the other
            // two from raising it again. All three carry the handler, so the test does not depend
            // on the order of the query results.
            if (nested++ == 0)
            {
                EnemyNoiseAttraction.AttractEnemies(new Vector2(31f, 30f), 3f, EnemyMask);
            }
        }
        first.OnAlert = RaiseNested;
        second.OnAlert = RaiseNested;
        third.OnAlert = RaiseNested;
        host.Step();

        EnemyNoiseAttraction.AttractEnemies(new Vector2(2f, 0f), 3f, EnemyMask);

        // If the inner search had overwritten the outer results, some of these three would be
        // missed and some far enemies alerted twice.
        Assert.Equal([1, 1, 1], new[] { first.AlertCalls, second.AlertCalls, third.AlertCalls });
        Assert.All(far, e => Assert.Equal(1, e.AlertCalls));
    }

    private static int EnemyMask => LayerMask.GetMask("Enemy");

    // A point lamp size that takes in exactly the given number of the probe's outline points.
    private static float SizeReaching(Vector2 lamp, int points)
    {
        Span<Vector2> outline = stackalloc Vector2[EnemyCorpseDiscoveryController.CorpseLightProbeVertexCount];
        EnemyCorpseDiscoveryController.FillProbeOutline(ProbeCentre, outline);
        var distances = new List<float>();
        foreach (var point in outline)
        {
            distances.Add(Vector2.Distance(lamp, point));
        }
        // Sorted from near to far, so that index n - 1 holds the distance a lamp needs to reach n
        // points.
        distances.Sort();
        if (points == 0)
        {
            // Half the nearest distance leaves even the closest point outside.
            return distances[0] * 0.5f;
        }
        // For all points the size goes just past the farthest; otherwise it lies midway between
        // the last point wanted and the next. For 8 points that is the mean of distances[7] and
        // distances[8]. Those two must differ, or no size could separate them, and a count above
        // the outline's length throws.
        return points == distances.Count ? distances[^1] + 0.1f : (distances[points - 1] + distances[points]) / 2f;
    }
}
