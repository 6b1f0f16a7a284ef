using Zelka.Engine.Core;

/// <summary>The dialogue box of the main scene.</summary>
public sealed class DialoguePanelController : Behaviour
{
    private static DialoguePanelController? _instance;
    private bool _isOpen;
    private int _lastConsumedAdvanceInputFrame = -1;

    public static DialoguePanelController? Instance => _instance.IsAlive() ? _instance : null;

    public static bool IsDialogueOpen => Instance is { _isOpen: true };

    /// <summary>A press in this frame advanced or closed a dialogue.</summary>
    public static bool ConsumedAdvanceInputThisFrame => Instance is { } panel && panel._lastConsumedAdvanceInputFrame == Time.FrameCount;

    /// <summary>Whether a speaker's portrait is on screen; the stand-in shows none.</summary>
    public bool IsAnyCharacterPortraitVisible => false;

    /// <summary>Shows a one-line prompt; the stand-in has no box to show it in.</summary>
    public bool TryShowSystemPrompt(string? line) => false;

    public void HideSystemPrompt()
    {
    }

    /// <summary>Closes everything at once, without events.</summary>
    public void DismissForCheckpointTeleport() => _isOpen = false;

    /// <summary>Scripted state for headless tests.</summary>
    internal void SetOpenForTests(bool isOpen) => _isOpen = isOpen;

    internal void MarkAdvanceConsumedForTests(int frame) => _lastConsumedAdvanceInputFrame = frame;

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
