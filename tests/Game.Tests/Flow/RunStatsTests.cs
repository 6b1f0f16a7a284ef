/*
 * Pins down how the run statistics measure time and kills and how they turn them into text. Most
 * tests drive a RunStatsManager through GameEventBus events and host frames, then read its
 * counters and strings; the time format is tested on its own as a static function.
 * BuildManagerWithEnemies supplies a manager with a known set of enemy ids, and the kill events
 * must use those same ids. FlowFixture provides the host and the scenes that the load tests
 * rebuild.
 */
using System.Globalization;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class RunStatsTests
{
    /// <summary>
    /// The expected texts fit rounding to whole milliseconds first and then cutting to hundredths:
    /// 83.456 gives 45, not 46, while 0.0095 becomes 10 ms and shows 01. Rounding first also
    /// carries over, so 59.9996 reads as a full minute. Hours are not wrapped into days (90061.25 s
    /// is 25 h), and negative or non-finite input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(83.456, "01:23.45")]
    [InlineData(3725.5, "1:02:05.50")]
    [InlineData(0.004, "00:00.00")]
    [InlineData(0.0095, "00:00.01")]
    [InlineData(59.9996, "01:00.00")]
    [InlineData(3599.9996, "1:00:00.00")]
    [InlineData(90061.25, "25:01:01.25")]
    [InlineData(-1.0, "00:00.00")]
    [InlineData(double.NaN, "00:00.00")]
    [InlineData(double.PositiveInfinity, "00:00.00")]
    public void ClearTimeReadsInMinutesOrUnwrappedHours(double seconds, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a formatter that followed the current culture would
        // fail against the expected point.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, RunStatsManager.FormatRealtimeSeconds(seconds));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(3, 0, "0%")]
    [InlineData(3, 2, "66.7%")]
    [InlineData(3, 3, "100%")]
    [InlineData(8, 1, "12.5%")]
    public void KillRateHasAPointAndAtMostOneDecimalWhateverTheCulture(int enemies, int killed, string expected)
    {
        using var fixture = new FlowFixture();
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var stats = BuildManagerWithEnemies(enemies);

        // Ids match those given out by BuildManagerWithEnemies. With 3 enemies and 2 killed, the
        // repeated "enemy-0" below would make 100% if it were counted again; the expected 66.7%
        // proves that it is not.
        for (var i = 0; i < killed; i++)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "enemy-" + i);
        }
        // A kill heard again (the enemy killed again after a reload) counts once.
        if (killed > 0)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "enemy-0");
        }

        Assert.Equal(expected, stats.KillPercentText);
        Assert.Equal(enemies, stats.TotalEnemyCount);
    }

    [Theory]
    [InlineData(GameLanguage.English, "Clear time: 00:00.00    Kill rate: 0%")]
    [InlineData(GameLanguage.Chinese, "通关时间：00:00.00    击杀率：0%")]
    public void WithNothingMeasuredTheSummaryIsTheTablesFallbackLine(GameLanguage language, string expected)
    {
        using var fixture = new FlowFixture();
        GameLocalization.SetLanguage(language, persist: false);
        var stats = BuildManagerWithEnemies(0);

        // The literal fixes the wording, and the next assertion ties the body text to the
        // localization table, so a changed table entry shows up in the first and a separately
        // built text in the second.
        Assert.Equal(expected, stats.BuildSummaryLine(null, null));
        Assert.Equal(GameLocalization.Text(LocKeys.StatsFallbackLine), stats.BuildSummaryBodyLines(null, null));
    }

    [Fact]
    public void TheClockRunsInRealTimeFromTheFirstStartAndFreezesWithTheKillsAtCompletion()
    {
        using var fixture = new FlowFixture();
        var stats = BuildManagerWithEnemies(2);
        // Frames before GameStarted must not count, or the elapsed time below would come out above
        // 2 s.
        fixture.Host.Step(30);
        Assert.False(stats.HasStarted);
        Assert.Equal(0d, stats.ElapsedSeconds);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        // Scaled time stands still from here on, so a clock that used it would stay at zero. At 60
        // frames a second the two 60-frame steps before completion make 2 s; if the second
        // GameStarted restarted the clock, only 1 s would be left.
        Time.TimeScale = 0f;
        fixture.Host.Step(60);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(60);
        GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "enemy-0");
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        var frozen = stats.ElapsedSeconds;
        fixture.Host.Step(60);
        // This kill comes after completion and must be ignored, which keeps the result at 1 of 2,
        // or 50%.
        GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, "enemy-1");

        Assert.Equal(2.0, frozen, 3);
        Assert.Equal(frozen, stats.ElapsedSeconds);
        Assert.Equal("00:02.00", stats.FormattedElapsedTime);
        Assert.Equal(1, stats.KilledEnemyCount);
        Assert.Equal("50%", stats.KillPercentText);

        // A reset clears the clock, the success flag and the kills, but the total still covers the
        // two enemies standing in the scene.
        stats.ForceResetSession();
        Assert.False(stats.HasSucceeded);
        Assert.False(stats.HasStarted);
        Assert.Equal(0, stats.KilledEnemyCount);
        Assert.Equal(2, stats.TotalEnemyCount);
    }

    [Fact]
    public void TheEnemyUniverseGrowsWithEverySceneLoadIncludingInactiveEnemies()
    {
        using var fixture = new FlowFixture();
        RunStatsManager.EnsureHost();
        var stats = RunStatsManager.Instance!;
        var level = 0;
        // Each load builds one enemy with a new id and one inactive enemy with the same id "s".
        // Two loads therefore give e1, e2 and s, which is 3: replacing the set on each load or
        // skipping inactive objects would give 2, and counting "s" twice would give 4.
        fixture.BuildMainScene = () =>
        {
            level++;
            new SceneObject("Enemy").AddComponent<EnemyController>().checkpointLdtkEntityIid = "e" + level;
            var sleeping = new SceneObject("Sleeping");
            sleeping.AddComponent<EnemyController>().checkpointLdtkEntityIid = "s";
            sleeping.SetActive(false);
        };

        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);

        Assert.Equal(3, stats.TotalEnemyCount);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheHostOutlivesSceneLoads()
    {
        using var fixture = new FlowFixture();
        RunStatsManager.EnsureHost();
        var first = RunStatsManager.Instance!;
        RunStatsManager.EnsureHost();
        var second = new SceneObject("Another").AddComponent<RunStatsManager>();
        // The frame and the scene load give the duplicate time to be removed and show that the
        // first manager survives a change of scene.
        fixture.Host.Step(1);
        fixture.Host.LoadScene(GameSceneNavigation.MainTitleSceneAssetPath);

        Assert.Same(first, RunStatsManager.Instance);
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        // A disabled manager must still hear events, so its subscription may not depend on the
        // component being enabled.
        first.Enabled = false;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        Assert.True(first.HasStarted);
    }

    /// <summary>
    /// Creates the enemies before the manager and its reset, so they are already in the scene when
    /// it gathers ids, and returns the manager with no time or kills recorded.
    /// </summary>
    private static RunStatsManager BuildManagerWithEnemies(int count)
    {
        for (var i = 0; i < count; i++)
        {
            new SceneObject("Enemy " + i).AddComponent<EnemyController>().checkpointLdtkEntityIid = "enemy-" + i;
        }
        RunStatsManager.EnsureHost();
        var stats = RunStatsManager.Instance!;
        stats.ForceResetSession();
        return stats;
    }
}
