using Zelka.Engine.Core;

/// <summary>
/// Everything one run remembers across scene loads, in one object: the checkpoint session, the dialogue flags, the
/// tutorial-gun flag and the tutorial phase. <see cref="CheckpointSession"/>, <see cref="LdtkTriggerConditionStore"/>,
/// <see cref="Zelk48.SampleScene.TutorialGunChaseSessionState"/> and <see cref="PlayerTutorialGate"/> keep their
/// operations and work on <see cref="Current"/>. The run statistics live in their persistent host instead.
/// </summary>
public sealed class RunSession
{
    // A new host is a new start of the game as far as a run can tell, so every test begins with no progress.
    static RunSession() => EngineSystems.Register(new HostReset());

    private RunSession() => Checkpoints = new CheckpointSessionState(this);

    public static RunSession Current { get; private set; } = new();

    public CheckpointSessionState Checkpoints { get; }

    public TriggerConditionState TriggerConditions { get; } = new();

    public bool TutorialGunUnlocked { get; internal set; }

    public PlayerTutorialGate.Phase TutorialPhase { get; internal set; }

    /// <summary>
    /// Drops the whole run, tutorial phase included, for what the application has at start. New Game goes through
    /// the fronts' own resets instead, which leave the tutorial phase to the run flow.
    /// </summary>
    public static void StartFresh() => Current = new RunSession();

    private sealed class HostReset : IEngineSystem
    {
        public void Reset() => StartFresh();
    }
}
