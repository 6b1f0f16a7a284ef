using Zelk48.SampleScene;
using Phase = PlayerTutorialGate.Phase;

namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class PlayerTutorialGateTests
{
    [Theory]
    [InlineData(Phase.None, PlayerItemId.InstantSniper, false, false, false, false)]
    [InlineData(Phase.None, PlayerItemId.SensorBomb, false, false, false, false)]
    [InlineData(Phase.CollectSensorBomb, PlayerItemId.InstantSniper, true, true, true, true)]
    [InlineData(Phase.CollectSensorBomb, PlayerItemId.SensorBomb, true, true, true, true)]
    [InlineData(Phase.UseSensorBomb, PlayerItemId.InstantSniper, true, true, false, true)]
    [InlineData(Phase.UseSensorBomb, PlayerItemId.Mine, true, true, false, true)]
    [InlineData(Phase.UseSensorBomb, PlayerItemId.SensorBomb, true, true, false, false)]
    public void EachPhaseHoldsBackItsShareOfThePlayer(
        Phase phase, PlayerItemId item, bool movement, bool aimLine, bool throwPreview, bool primaryUse)
    {
        try
        {
            Enter(phase);
            Assert.Equal(phase, PlayerTutorialGate.CurrentPhase);
            Assert.Equal(movement, PlayerTutorialGate.IsMovementBlocked);
            Assert.Equal(aimLine, PlayerTutorialGate.IsSniperAimLineBlocked);
            Assert.Equal(throwPreview, PlayerTutorialGate.IsThrowablePreviewBlocked);
            Assert.Equal(primaryUse, PlayerTutorialGate.IsTutorialBlockingPrimaryUse(item));
        }
        finally
        {
            PlayerTutorialGate.Reset();
        }
    }

    [Fact]
    public void EndingAPhaseClearsOnlyThatPhase()
    {
        try
        {
            PlayerTutorialGate.BeginUseSensorBombTutorial();
            PlayerTutorialGate.EndCollectSensorBombTutorial();
            Assert.Equal(Phase.UseSensorBomb, PlayerTutorialGate.CurrentPhase);
            PlayerTutorialGate.EndUseSensorBombTutorial();
            Assert.Equal(Phase.None, PlayerTutorialGate.CurrentPhase);

            PlayerTutorialGate.BeginCollectSensorBombTutorial();
            PlayerTutorialGate.EndUseSensorBombTutorial();
            Assert.Equal(Phase.CollectSensorBomb, PlayerTutorialGate.CurrentPhase);
            PlayerTutorialGate.EndCollectSensorBombTutorial();
            Assert.Equal(Phase.None, PlayerTutorialGate.CurrentPhase);
        }
        finally
        {
            PlayerTutorialGate.Reset();
        }
    }

    private static void Enter(Phase phase)
    {
        PlayerTutorialGate.Reset();
        if (phase == Phase.CollectSensorBomb)
        {
            PlayerTutorialGate.BeginCollectSensorBombTutorial();
        }
        else if (phase == Phase.UseSensorBomb)
        {
            PlayerTutorialGate.BeginUseSensorBombTutorial();
        }
    }
}
