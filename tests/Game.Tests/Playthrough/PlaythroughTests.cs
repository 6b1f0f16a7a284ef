using Xunit.Abstractions;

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

        GameRoute.PlayFromTitle(player);
        GameRoute.LeaveSuccessScreen(player);

        AssertRoute(player, GameRoute.CleanRoute);
    }

    private static void AssertRoute(Autoplayer player, IReadOnlyList<string> expected)
    {
        player.FinishLog();
        Assert.Equal(expected, player.Route.Events);
        var problems = player.Problems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
