/*
 * Starts the game's scenes on a scripted input backend and checks that they come up cleanly. One
 * test runs the title and the main scene untouched and reads the captured log; the other taps
 * through the opening dialogue and checks that the run starts and a checkpoint is saved. The
 * backend and both registrations must be in place before the host starts a scene.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Scenes;

[Collection("Engine statics")]
public sealed class MainSceneTests
{
    [Theory]
    [InlineData(GameScenes.MainTitlePath)]
    [InlineData(GameScenes.MainScenePath)]
    public void EachSceneBuildsAndRunsWithoutWarnings(string scene)
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        InputSystem.Backend = new ScriptedInputBackend();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        host.Start(scene);

        host.Step(180);

        // Anything above or beside Info counts as a problem, and the messages are joined so that a
        // failure prints them all.
        var problems = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheOpeningDialogueStartsTheRunAndTheFirstCheckpointIsSaved()
    {
        using var host = new TestHost();
        var input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        input.AddKeyboard();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        host.Start(GameScenes.MainScenePath);

        Assert.True(host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180), "the opening dialogue plays first");
        var started = false;
        // Listening begins with the dialogue already open but before the first key press, so a
        // start event raised by closing it is seen.
        GameEventBus<GameEvent>.Listen(GameEvent.GameStarted, _ => started = true);
        for (var press = 0; press < 12 && DialoguePanelController.IsDialogueOpen; press++)
        {
            input.SetKey(Key.Space, true);
            host.Step();
            input.SetKey(Key.Space, false);
            host.StepSeconds(0.6f);
        }
        host.Step(10);

        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.True(started);
        Assert.True(CheckpointSession.HasCheckpoint);
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }
}
