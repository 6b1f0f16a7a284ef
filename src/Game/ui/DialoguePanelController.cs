using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.UI;

/// <summary>
/// The dialogue box of the main scene. It types out the lines of a conversation one at a time in real time, shows
/// the portrait of the side that speaks, freezes game time while a conversation is open and takes the press that
/// advances it. The same box shows one-line system prompts, which neither pause the game nor take input.
/// </summary>
public sealed class DialoguePanelController : Behaviour
{
    public const float PortraitVisibleShowAmountThreshold = 0.001f;

    public const string PortraitCameraObjectName = "CM_PlayerTopDown";
    public const string PortraitSelfObjectName = "CharacterPortrait1";
    public const string PortraitOtherObjectName = "CharacterPortrait2";

    public static readonly int PortraitShowAmountId = ShaderProperty.ToId("_ShowAmount");

    private static DialoguePanelController? _instance;

    /// <summary>Empty means the panel's own object.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Empty means the first label among the panel's children, inactive ones included.</summary>
    public TextLabel? dialogueText;

    /// <summary>Empty means the label's parent rectangle.</summary>
    public RectTransform? dialogueBackdrop;

    public SceneObject? characterPortraitSelf;

    public SceneObject? characterPortraitOther;

    public float charactersPerSecond = 34f;

    public float englishCharactersPerSecond = 68f;

    public bool pauseTimeScaleDuringDialogue = true;

    public Vector2 dialoguePanelAnchoredPosition = new(0f, -260f);

    public float dialogueFontSize = 36f;

    public float dialogueMaxTextWidth = 960f;

    public Vector2 dialogueTextPadding = new(120f, 48f);

    public float portraitTweenSeconds = 0.22f;

    private readonly List<string> _lines = [];
    private readonly DialogueBox _box;
    private readonly DialoguePortraits _portraits;
    private readonly DialogueTypewriter _typewriter;
    private readonly DialogueSystemPrompt _systemPrompt;
    private readonly DialogueTimeFreeze _timeFreeze = new();
    private readonly DialogueAdvanceInput _advanceInput = new();
    private Action? _onComplete;
    private int _lineIndex = -1;
    private bool _isOpen;
    private bool _waitingContentReveal;
    private Routine? _contentRevealRoutine;

    // The parts reach the editor-set fields through the panel, so they are built with it.
    public DialoguePanelController()
    {
        _box = new DialogueBox(this);
        _portraits = new DialoguePortraits(this);
        _typewriter = new DialogueTypewriter(this, _box, _portraits);
        _systemPrompt = new DialogueSystemPrompt(_box, _typewriter, _portraits);
    }

    public static DialoguePanelController? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>A conversation is open, its reveal delay included; a system prompt alone does not count.</summary>
    public static bool IsDialogueOpen => Instance is { _isOpen: true };

    /// <summary>A press in this frame advanced or closed a dialogue, so gameplay must not act on it too.</summary>
    public static bool ConsumedAdvanceInputThisFrame =>
        Instance is { } panel && panel._advanceInput.ConsumedIn(Time.FrameCount);

    public bool IsAnyCharacterPortraitVisible => _portraits.IsAnyVisible;

    /// <summary>
    /// Opens a conversation. True when it opened, or when it had no line and <paramref name="onComplete"/> ran at
    /// once; false when one is already open or the label is missing. The lines wait for the reveal delay, in real
    /// seconds, while the game is already paused.
    /// </summary>
    public bool TryShowDialogue(IReadOnlyList<string?>? rawLines, float contentRevealDelayRealtimeSeconds, Action? onComplete)
    {
        if (_isOpen)
        {
            return false;
        }
        HideSystemPrompt();
        _lines.Clear();
        if (rawLines != null)
        {
            foreach (var line in rawLines)
            {
                if (!string.IsNullOrWhiteSpace(line))
                {
                    _lines.Add(line.Trim());
                }
            }
        }
        if (_lines.Count == 0)
        {
            onComplete?.Invoke();
            return true;
        }
        if (!TryResolveLabel())
        {
            return false;
        }
        CancelContentReveal();
        _onComplete = onComplete;
        _lineIndex = -1;
        _isOpen = true;
        _advanceInput.MarkOpened(Time.FrameCount);
        _timeFreeze.Begin(pauseTimeScaleDuringDialogue);
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        if (contentRevealDelayRealtimeSeconds <= 0f)
        {
            RevealContent();
        }
        else
        {
            _waitingContentReveal = true;
            _box.SetDialogueVisible(false);
            _contentRevealRoutine = StartRoutine(RevealContentAfter(contentRevealDelayRealtimeSeconds));
        }
        return true;
    }

    public bool TryShowDialogue(IReadOnlyList<string?>? rawLines, Action? onComplete) => TryShowDialogue(rawLines, 0f, onComplete);

    /// <summary>Shows a one-line prompt with its input tokens formatted for the current device; refused while a conversation is open.</summary>
    public bool TryShowSystemPrompt(string? line)
    {
        if (_isOpen || string.IsNullOrWhiteSpace(line) || !TryResolveLabel())
        {
            return false;
        }
        _systemPrompt.Show(line);
        return true;
    }

    public void HideSystemPrompt() => _systemPrompt.Hide();

    /// <summary>Closes everything at once for the checkpoint teleport: no event, no callback, the time scale restored.</summary>
    public void DismissForCheckpointTeleport()
    {
        CancelContentReveal();
        HideSystemPrompt();
        _typewriter.Kill();
        _portraits.KillTweens(complete: false);
        ForceCloseDialogue(dispatchEvent: false);
        _box.SetDialogueVisible(false);
    }

    /// <summary>Scripted state for headless tests.</summary>
    internal void SetOpenForTests(bool isOpen) => _isOpen = isOpen;

    internal void MarkAdvanceConsumedForTests(int frame) => _advanceInput.MarkConsumed(frame);

    protected override void Awake()
    {
        if (!_instance.IsAlive() || _instance == this)
        {
            _instance = this;
        }
        ResolveReferences();
        HideSystemPrompt();
        _typewriter.Kill();
        _portraits.KillTweens(complete: true);
        ForceCloseDialogue(dispatchEvent: false);
        _box.SetDialogueVisible(false);
    }

    protected override void OnEnable()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }
    }

    protected override void OnDisable() => Silence();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
        Silence();
    }

    protected override void Update()
    {
        _systemPrompt.RefreshForDevice(_isOpen);
        if (_advanceInput.TryTakePress(Time.FrameCount, _isOpen && !_waitingContentReveal))
        {
            Advance();
        }
    }

    private void Silence()
    {
        _typewriter.Kill();
        _portraits.KillTweens(complete: false);
        ForceCloseDialogue(dispatchEvent: false);
        HideSystemPrompt();
    }

    private IEnumerator RevealContentAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _contentRevealRoutine = null;
        _waitingContentReveal = false;
        if (_isOpen)
        {
            RevealContent();
        }
    }

    private void RevealContent()
    {
        _box.SetDialogueVisible(true);
        _portraits.HideBoth();
        ShowNextLine();
    }

    private void CancelContentReveal()
    {
        _waitingContentReveal = false;
        if (_contentRevealRoutine != null)
        {
            StopRoutine(_contentRevealRoutine);
            _contentRevealRoutine = null;
        }
    }

    private void Advance()
    {
        if (_typewriter.IsTyping)
        {
            _typewriter.CompleteLine();
            return;
        }
        ShowNextLine();
    }

    private void ShowNextLine()
    {
        _lineIndex++;
        if (_lineIndex < _lines.Count)
        {
            _typewriter.ShowLine(_lines[_lineIndex], stripDialogueSpeakerColonPrefixForDisplay: true, formatInputPrompts: false);
            return;
        }
        CompleteDialogue();
    }

    private void CompleteDialogue()
    {
        _typewriter.Kill();
        _isOpen = false;
        _lineIndex = -1;
        _lines.Clear();
        _box.SetDialogueVisible(false);
        _portraits.HideBoth();
        EndPause(dispatchEvent: true);
        var onComplete = _onComplete;
        _onComplete = null;
        onComplete?.Invoke();
    }

    private void ForceCloseDialogue(bool dispatchEvent)
    {
        CancelContentReveal();
        var wasOpen = _isOpen;
        _isOpen = false;
        _typewriter.StopTyping();
        _lineIndex = -1;
        _lines.Clear();
        _onComplete = null;
        _portraits.Silence();
        EndPause(dispatchEvent && wasOpen);
    }

    private void EndPause(bool dispatchEvent)
    {
        _timeFreeze.End();
        if (dispatchEvent)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        }
    }

    private bool TryResolveLabel()
    {
        ResolveReferences();
        if (dialogueText.IsAlive())
        {
            return true;
        }
        Log.Warning("[DialoguePanelController] Missing dialogue " + nameof(TextLabel) + ".", this);
        return false;
    }

    private void ResolveReferences()
    {
        _box.ResolveReferences();
        _portraits.Resolve();
    }
}
