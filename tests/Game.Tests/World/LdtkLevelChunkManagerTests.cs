/*
 * Exercises the chunk manager, which keeps the current level and its neighbours switched on and
 * the other levels off. Each test lays out levels in a LevelFixture, wakes it, then either calls
 * the manager's static methods or moves the player and steps the host. Results are read back as a
 * comma-joined list of active levels and through the manager's static state. The cases cover who
 * counts as a neighbour, which level owns a point, and the fallbacks for an unknown spawn or a
 * lone level.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.World;

/// <summary>
/// The manager and Time keep static state, so these tests share one xUnit collection, whose tests
/// do not run in parallel with each other.
/// </summary>
[Collection("Engine statics")]
public sealed class LdtkLevelChunkManagerTests
{
    /// <summary>
    /// A is 10 by 10 at the origin, so bx = 10.04 leaves a gap of 0.04 and B stays on, while 10.06
    /// leaves 0.06 and B goes off. Touching at a corner is enough, as with (10, 10), and so is
    /// overlapping, as with (3, 3).
    /// </summary>
    [Theory]
    [InlineData(10.04f, 0f, "A,B")]
    [InlineData(10.06f, 0f, "A")]
    [InlineData(10f, 10f, "A,B")]
    [InlineData(10.06f, 10.06f, "A")]
    [InlineData(10f, -10.04f, "A,B")]
    [InlineData(3f, 3f, "A,B")]
    public void NeighboursShareAnEdgeOrCornerWithinFiveHundredths(float bx, float by, string expectedActive)
    {
        using var host = new TestHost();
        var fixture = new LevelFixture("A", ("A", 0f, 0f, 10f, 10f), ("B", bx, by, 10f, 10f)).Wake();

        Assert.Equal(expectedActive, fixture.ActiveLevels());
        Assert.True(LdtkLevelChunkManager.IsChunkControlEnabled);
        Assert.Equal("A", LdtkLevelChunkManager.SpawnLevelIdentifier);
    }

    [Fact]
    public void ChunkOrderLinksLevelsThatDoNotTouch()
    {
        using var host = new TestHost();
        var fixture = new LevelFixture("A", ("A", 0f, 0f, 10f, 10f), ("B", 50f, 0f, 10f, 10f), ("C", 100f, 0f, 10f, 10f));
        // The gaps of 40 units rule out contact, so only the indices can link these levels: A = 2
        // sits next to C = 1. B keeps its default index, which the later assertions show to be
        // next to 1 but not to 2. The components are added before Wake so that the manager finds
        // them when it starts.
        fixture.Levels["A"].SceneObject.AddComponent<LdtkLevelChunkOrder>().chunkIndex = 2;
        fixture.Levels["C"].SceneObject.AddComponent<LdtkLevelChunkOrder>().chunkIndex = 1;
        fixture.Levels["B"].SceneObject.AddComponent<LdtkLevelChunkOrder>();
        fixture.Wake();

        Assert.Equal("A,C", fixture.ActiveLevels());
        Assert.True(LdtkLevelChunkManager.TryActivateChunkForLevelIdentifier("B"));
        Assert.Equal("B,C", fixture.ActiveLevels());
        Assert.False(LdtkLevelChunkManager.TryActivateChunkForLevelIdentifier("D"));
    }

    /// <summary>
    /// Lower edges belong to a level and upper edges do not: x = 10 is B, 9.999 is still A. At (14,
    /// 14) Small has the lesser area, but it touches only B and not the current level A, so B wins.
    /// Far is outside the ring too, yet it is found because no level in the ring contains (30, 5).
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, "B")]
    [InlineData(9.999f, 5f, "A")]
    [InlineData(0f, 0f, "A")]
    [InlineData(5f, 10f, "Top")]
    [InlineData(14f, 14f, "B")]
    [InlineData(16f, 16f, "B")]
    [InlineData(30f, 5f, "Far")]
    public void ThePointsLevelIsTheSmallestInTheRingAndUpperEdgesLieOutside(float x, float y, string expected)
    {
        using var host = new TestHost();
        new LevelFixture("A",
            ("A", 0f, 0f, 10f, 10f), ("B", 10f, 0f, 10f, 20f), ("Top", 0f, 10f, 10f, 10f), ("Small", 12f, 12f, 4f, 4f),
            ("Far", 30f, 0f, 10f, 10f)).Wake();

        Assert.True(LdtkLevelChunkManager.TryActivateChunkContainingWorldPosition(new Vector3(x, y, 0f)));
        Assert.Equal(expected, LdtkLevelChunkManager.CurrentLevel!.Identifier);
    }

    [Fact]
    public void EqualAreasKeepTheCurrentLevelAndASmallerLevelOutsideTheRingIsNotConsidered()
    {
        using var host = new TestHost();
        var fixture = new LevelFixture("B",
            ("A", 0f, 0f, 10f, 10f), ("B", 0f, 0f, 10f, 10f), ("Inner", 2f, 2f, 1f, 1f), ("Away", 100f, 0f, 1f, 1f)).Wake();
        // Being switched off does not exclude a level from the search: Inner, with area 1, must
        // still beat A and B at (2.5, 2.5).
        fixture.Levels["Inner"].SceneObject.SetActive(false);

        Assert.True(LdtkLevelChunkManager.TryActivateChunkContainingWorldPosition(new Vector3(5f, 5f, 0f)));
        Assert.Equal("B", LdtkLevelChunkManager.CurrentLevel!.Identifier);
        Assert.True(LdtkLevelChunkManager.TryActivateChunkContainingWorldPosition(new Vector3(2.5f, 2.5f, 0f)));
        Assert.Equal("Inner", LdtkLevelChunkManager.CurrentLevel!.Identifier);
        Assert.False(LdtkLevelChunkManager.TryActivateChunkContainingWorldPosition(new Vector3(50f, 50f, 0f)));
    }

    [Fact]
    public void WalkingIntoTheNextLevelShiftsTheActiveRingOnRealTime()
    {
        using var host = new TestHost();
        var fixture = new LevelFixture("L1",
            ("L1", 0f, 0f, 10f, 10f), ("L2", 10f, 0f, 10f, 10f), ("L3", 20f, 0f, 10f, 10f), ("L4", 30f, 0f, 10f, 10f)).Wake();
        fixture.MovePlayer(5f, 5f);
        host.Step();
        Assert.Equal("L1,L2", fixture.ActiveLevels());

        fixture.MovePlayer(25f, 5f);
        // With scaled time frozen, the ring can only move if the manager's refresh runs on real
        // time.
        Time.TimeScale = 0f;
        host.StepSeconds(0.2f);

        Assert.Equal("L2,L3,L4", fixture.ActiveLevels());
        Assert.Equal("L3", LdtkLevelChunkManager.CurrentLevel!.Identifier);
    }

    [Fact]
    public void AnUnknownSpawnFallsBackToTheFirstLevelWithAWarning()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        new LevelFixture("Nowhere", ("A", 0f, 0f, 10f, 10f), ("B", 20f, 0f, 10f, 10f)).Wake();

        Assert.Equal("A", LdtkLevelChunkManager.SpawnLevelIdentifier);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "[LdtkLevelChunkManager] 未找到出生关 Identifier='Nowhere'，回退到第一个关卡 'A'.");
    }

    [Fact]
    public void ASingleLevelIsNeverSwitchedOffAndRecentringAnswersFalse()
    {
        using var host = new TestHost();
        var fixture = new LevelFixture("A", ("A", 0f, 0f, 10f, 10f)).Wake();

        // With one level there is nothing to switch, so control stays disabled, no spawn is
        // recorded, and even a request for the existing level answers false.
        Assert.False(LdtkLevelChunkManager.IsChunkControlEnabled);
        Assert.Null(LdtkLevelChunkManager.SpawnLevelIdentifier);
        Assert.False(LdtkLevelChunkManager.TryActivateChunkForLevelIdentifier("A"));
        Assert.Equal("A", fixture.ActiveLevels());
    }
}
