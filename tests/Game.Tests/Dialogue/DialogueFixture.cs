using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;
using Zelka.Game.Tests.Flow;
using Zelka.Game.Tests.PlayerTests;

namespace Zelka.Game.Tests.Dialogue;

/// <summary>
/// The main scene with the run controller, the dialogue box and its portrait rig under a camera, a hook that runs
/// code inside a frame before the panel's update, and the dialogue events recorded; the time scale is restored on dispose.
/// </summary>
internal sealed class DialogueFixture : IDisposable
{
    private readonly IInputBackend? _previousBackend;

    public DialogueFixture(GameLanguage language = GameLanguage.Chinese, Action? extra = null)
    {
        Flow = new FlowFixture();
        _previousBackend = InputSystem.Backend;
        InputSystem.Backend = Backend;
        GameLocalization.SetLanguage(language, persist: false);
        Flow.LoadMainWithFlow(() =>
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            Panel = DialoguePanelSetup.AddTo(camera.Transform);
            Hook = new SceneObject("Frame Hook").AddComponent<FrameHook>();
            extra?.Invoke();
        });
        Label = Panel.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        Group = Panel.GetComponent<CanvasGroup>()!;
        // A new host clears the bus, so the recorder listens only now.
        Events = new EventRecorder(GameEvent.DialogueStarted, GameEvent.DialogueEnded, GameEvent.TriggerActivated,
            GameEvent.EnemyAlert, GameEvent.TutorialBasicMovement, GameEvent.BossAttackStarted, GameEvent.TutorialGunUnlock);
    }

    public FlowFixture Flow { get; }

    public ScriptedInputBackend Backend { get; } = new();

    public TestHost Host => Flow.Host;

    public DialoguePanelController Panel { get; private set; } = null!;

    public FrameHook Hook { get; private set; } = null!;

    public TextLabel Label { get; }

    public CanvasGroup Group { get; }

    public EventRecorder Events { get; }

    /// <summary>The label's visible part: what a player reads now.</summary>
    public string VisibleText => Label.MaxVisibleCharacters >= Label.CharacterCount
        ? Label.Text
        : Label.Text[..Label.MaxVisibleCharacters];

    /// <summary>Runs the action inside the next frame, before the panel's update.</summary>
    public void InNextFrame(Action action)
    {
        Hook.Next = action;
        Host.Step();
    }

    /// <summary>A click in one frame.</summary>
    public void Press()
    {
        Flow.Input.PointerPressed = true;
        Host.Step();
        Flow.Input.PointerPressed = false;
    }

    public void Dispose()
    {
        Events.Dispose();
        Flow.Dispose();
        InputSystem.Backend = _previousBackend;
        Time.TimeScale = 1f;
    }

    [ExecutionOrder(-1000)]
    internal sealed class FrameHook : Behaviour
    {
        public Action? Next { get; set; }

        protected internal override void Update()
        {
            var next = Next;
            Next = null;
            next?.Invoke();
        }
    }
}
