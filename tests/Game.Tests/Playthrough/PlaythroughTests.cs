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

        var thrown = player.Count(GameEvent.SensorBombDeployed);

        GameRoute.PlayFromTitle(player);
        GameRoute.LeaveSuccessScreen(player);

        AssertRoute(player, GameRoute.CleanRoute);
        Assert.Equal(1, thrown());
        Assert.Equal(1, player.Recycled);
    }

    [Fact]
    public void HoldingExitMidLevelLeavesForTheTitleAndContinueFinishesFromTheCheckpoint()
    {
        using var player = Autoplayer.StartAtTitle(input => new KeyboardMouseControls(input), GameRoute.Checkpoints, _output);
        var left = false;

        GameRoute.PlayFromTitle(player, beforeLeg: checkpoint =>
        {
            if (checkpoint == "CP_03_Tagged" && !left)
            {
                left = true;
                player.WalkTo(GameRoute.Cell(88f, 27, 28));
                GameRoute.LeaveForTheTitleAndContinue(player);
            }
        });
        GameRoute.LeaveSuccessScreen(player);

        var expected = GameRoute.CleanRoute.ToList();
        expected.InsertRange(expected.IndexOf("checkpoint CP_03_Tagged") + 1, ["title", "level Level_03"]);
        AssertRoute(player, expected);
    }

    private static void AssertRoute(Autoplayer player, IReadOnlyList<string> expected)
    {
        player.FinishLog();
        Assert.Equal(expected, player.Route.Events);
        var problems = player.Problems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
