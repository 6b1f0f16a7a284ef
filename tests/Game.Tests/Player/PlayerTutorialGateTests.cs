/*
 * Checks which player abilities each tutorial phase holds back, and that a phase can be ended only
 * by its own End call. The gate is static, so every test case starts and finishes with a fresh run
 * session, and the tests then call the gate directly without stepping any frames.
 */
using Zelk48.SampleScene;
using Phase = PlayerTutorialGate.Phase;

namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class PlayerTutorialGateTests : IDisposable
{
    // No host here, so nothing else gives these tests a run of their own.
    public PlayerTutorialGateTests() => RunSession.StartFresh();

    /// <summary>
    /// xUnit creates a new instance for each test case, so constructor and Dispose together
    /// surround every row of the theory. Without this reset, a phase begun here would still block
    /// the player in later tests.
    /// </summary>
    public void Dispose() => RunSession.StartFresh();

    /// <summary>
    /// Collecting blocks everything listed. Using opens the throw preview and the primary use of
    /// the sensor bomb only, so the sniper and the mine stay blocked, as do movement and the aim
    /// line.
    /// </summary>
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
        Enter(phase);
        Assert.Equal(phase, PlayerTutorialGate.CurrentPhase);
        Assert.Equal(movement, PlayerTutorialGate.IsMovementBlocked);
        Assert.Equal(aimLine, PlayerTutorialGate.IsSniperAimLineBlocked);
        Assert.Equal(throwPreview, PlayerTutorialGate.IsThrowablePreviewBlocked);
        Assert.Equal(primaryUse, PlayerTutorialGate.IsTutorialBlockingPrimaryUse(item));
    }

    [Fact]
    public void EndingAPhaseClearsOnlyThatPhase()
    {
        PlayerTutorialGate.BeginUseSensorBombTutorial();
        // Ending the phase that is not active must change nothing. The second half repeats this
        // the other way round, since each End has its own check.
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

    /// <summary>
    /// For Phase.None nothing is called, so those rows rely on the constructor's reset to provide
    /// the idle phase.
    /// </summary>
    private static void Enter(Phase phase)
    {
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
