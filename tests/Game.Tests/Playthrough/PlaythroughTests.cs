using Xunit.Abstractions;
using Zelka.Engine.Core;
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
        player.Wait(1f);
        player.Press(player.Hands.Confirm);
        player.WaitUntil(() => player.InMainScene && player.Player is { IsGameStarted: true }, 30f, "the run to start");
        for (var leg = 0; leg < 9; leg++)
        {
            GameRoute.Leg(player, GameRoute.CurrentCheckpoint());
        }
        player.FinishLog();
        _output.WriteLine(string.Join("\n", player.Problems()));
    }
}
