using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.UI;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.Screens;

/// <summary>
/// The flow fixture with scripted devices (keyboard, mouse, and a pad on request) and the title built by its set-up.
/// </summary>
internal sealed class TitleFixture : IDisposable
{
    private readonly IInputBackend? _previousBackend;

    public TitleFixture()
    {
        Flow = new FlowFixture();
        _previousBackend = InputSystem.Backend;
        InputSystem.Backend = Backend;
        Keyboard = Backend.AddKeyboard();
        Mouse = Backend.AddMouse();
    }

    public FlowFixture Flow { get; }

    public TestHost Host => Flow.Host;

    public ScriptedInputBackend Backend { get; } = new();

    public Keyboard Keyboard { get; }

    public Mouse Mouse { get; }

    public MainTitleSceneController Controller { get; private set; } = null!;

    /// <summary>Writes a valid save of a checkpoint in the main scene, then clears the session as a fresh start has it.</summary>
    public void WriteValidSave()
    {
        CheckpointSession.ActivateCheckpoint(new Vector3(3f, 4f, 0f), "cp-title", Flow.MainIndex, "Level_01", true, false);
        RunSession.StartFresh();
        Assert.True(File.Exists(CheckpointSaveStore.SaveFilePath));
    }

    /// <summary>Builds the title and runs its first frame (start, selection, visuals).</summary>
    public MainTitleSceneController BuildTitle()
    {
        Host.BuildScene(() => TitleScreenSetup.Build(), GameSceneNavigation.MainTitleSceneAssetPath);
        Host.Step();
        Flow.LoadedScenes.Clear();
        Controller = SceneObject.FindFirst<MainTitleSceneController>()!;
        return Controller;
    }

    public T Find<T>(string objectName) where T : class => SceneObject.Find(objectName)!.GetComponent<T>()!;

    public SceneObject? Selected => EventSystem.Current?.CurrentSelected;

    public void Tap(Key key)
    {
        Backend.SetKey(key, true);
        Host.Step();
        Backend.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Presses the left button over the middle of the named object's rectangle.</summary>
    public void Click(string objectName)
    {
        var corners = new Vector3[4];
        Find<RectTransform>(objectName).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        Mouse.WarpCursorPosition(new Vector2(centre.X, centre.Y));
        Host.Step();
        Backend.SetButton(Mouse.LeftButton, true);
        Host.Step();
        Backend.SetButton(Mouse.LeftButton, false);
        Host.Step();
    }

    public void Dispose()
    {
        InputSystem.Reset();
        InputSystem.Backend = _previousBackend;
        Flow.Dispose();
    }
}
