/*
 * Plays the whole game through an Autoplayer with different sets of controls and compares the
 * route it logged with an expected list of events. Each test starts at the title, lets GameRoute
 * drive the run through the success screen, and ends in AssertRoute. Runs with a detour or with
 * deaths hook into PlayFromTitle by callback and build their expected route by inserting the extra
 * events into a copy of the clean one.
 */
using Xunit.Abstractions;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>The whole game, from the title to the success screen and back, played by input alone.</summary>
[Collection("Engine statics")]
[Trait("Category", "Playthrough")]
public sealed class PlaythroughTests
{
    private readonly ITestOutputHelper _output;

    public PlaythroughTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void KeyboardAndMouseFinishTheGame()
    {
        using var player = Autoplayer.StartAtTitle(input => new KeyboardMouseControls(input), GameRoute.Checkpoints, _output);
        // Counting has to start before the run; the returned delegate is called afterwards to read
        // the total.
        var thrown = player.Count(GameEvent.SensorBombDeployed);

        GameRoute.PlayFromTitle(player);
        GameRoute.LeaveSuccessScreen(player);

        AssertRoute(player, GameRoute.CleanRoute);
        Assert.Equal(1, thrown());
        Assert.Equal(1, player.Recycled);
    }

    // The engine's own pad, and a pad from SDL's virtual joystick driver read by the desktop backend.
    [Theory]
    [InlineData(nameof(GamepadControls))]
    [InlineData(nameof(SdlPadControls))]
    public void AGamepadAloneFinishesTheGame(string pad)
    {
        // The factory picks the hands by class name. The SDL pad ignores the scripted input
        // because it brings its own desktop backend.
        using var player = Autoplayer.StartAtTitle(
            input => pad == nameof(SdlPadControls) ? new SdlPadControls() : new GamepadControls(input),
            GameRoute.Checkpoints, _output);

        GameRoute.PlayFromTitle(player);
        GameRoute.LeaveSuccessScreen(player);

        AssertRoute(player, GameRoute.CleanRoute);
        // The kills' pulses reached the pad through SDL, and the last one was stopped before the game ended.
        if (player.Hands is SdlPadControls sdl)
        {
            Assert.NotEmpty(sdl.Rumbles);
            Assert.Equal(((ushort)0, (ushort)0), sdl.Rumbles[^1]);
        }
    }

    [Fact]
    public void HoldingExitMidLevelLeavesForTheTitleAndContinueFinishesFromTheCheckpoint()
    {
        using var player = Autoplayer.StartAtTitle(input => new KeyboardMouseControls(input), GameRoute.Checkpoints, _output);
        // Limits the detour to one, even if the callback sees the same checkpoint again after
        // Continue.
        var left = false;

        GameRoute.PlayFromTitle(player, beforeLeg: checkpoint =>
        {
            if (checkpoint == "CP_03_Tagged" && !left)
            {
                left = true;
                player.WalkTo(GameRoute.VaultYard);
                GameRoute.LeaveForTheTitleAndContinue(player);
            }
        });
        GameRoute.LeaveSuccessScreen(player);

        var expected = GameRoute.CleanRoute.ToList();
        // The detour shows up as a return to the title and a reload of Level_03, right after the
        // tagged checkpoint. ToList made a copy, so the shared clean route stays unchanged for
        // other tests.
        expected.InsertRange(expected.IndexOf("checkpoint CP_03_Tagged") + 1, ["title", "level Level_03"]);
        AssertRoute(player, expected);
    }

    [Fact]
    public void DyingInEveryLevelRestartsAtTheLastCheckpointAndTheGameIsStillFinished()
    {
        using var player = Autoplayer.StartAtTitle(input => new KeyboardMouseControls(input), GameRoute.Checkpoints, _output);
        foreach (var level in Levels)
        {
            player.DeathsWanted.Add(level);
        }
        // Counts the deaths handled. The post-increment passes byTap false for the first, when the
        // count is still 0, and true for the other five.
        var restarts = 0;

        // The first restart is the restart control, the others a tap on the fail screen.
        GameRoute.PlayFromTitle(player, afterDeath: p => p.RestartAfterDeath(byTap: restarts++ > 0));
        GameRoute.LeaveSuccessScreen(player);

        var expected = GameRoute.CleanRoute.ToList();
        // Pairs each level with the checkpoint its death follows, by position: "death Level_01"
        // goes right after "checkpoint CP_01_Cover". Zip stops at the shorter list, so a new level
        // needs an entry in both.
        foreach (var (level, checkpoint) in Levels.Zip(["CP_01_Cover", "CP_02_Hall", "CP_03_Shield", "CP_04_Entry", "CP_05_Entry", "CP_06_Gate"]))
        {
            expected.Insert(expected.IndexOf("checkpoint " + checkpoint) + 1, "death " + level);
        }
        AssertRoute(player, expected);
        Assert.Equal(6, restarts);
        Assert.Equal(0, player.DialoguesOnRetry);
    }

    private static readonly string[] Levels = ["Level_01", "Level_02", "Level_03", "Level_04", "Level_05", "Level_06"];

    /// <summary>
    /// Closes the log, then checks the route before the problems, so a wrong route is reported
    /// first. The problems are joined into the failure message, one per line.
    /// </summary>
    private static void AssertRoute(Autoplayer player, IReadOnlyList<string> expected)
    {
        player.FinishLog();
        Assert.Equal(expected, player.Route.Events);
        var problems = player.Problems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
