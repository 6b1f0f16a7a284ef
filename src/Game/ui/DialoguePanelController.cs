using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;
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
    private readonly PortraitSide _self = new();
    private readonly PortraitSide _other = new();
    private Tween? _typeTween;
    private Action? _onComplete;
    private float _timeScaleBeforeDialogue = 1f;
    private int _lineIndex = -1;
    private int _openedFrame = -1;
    private int _lastConsumedAdvanceInputFrame = -1;
    private bool _hasPausedTimeScale;
    private bool _isOpen;
    private bool _isTyping;
    private bool _systemPromptActive;
    private string? _systemPromptRawLine;
    private GameplayInputPromptDevice _systemPromptDevice = GameplayInputPromptDevice.KeyboardMouse;
    private bool _waitingContentReveal;
    private Routine? _contentRevealRoutine;

    public static DialoguePanelController? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>A conversation is open, its reveal delay included; a system prompt alone does not count.</summary>
    public static bool IsDialogueOpen => Instance is { _isOpen: true };

    /// <summary>A press in this frame advanced or closed a dialogue, so gameplay must not act on it too.</summary>
    public static bool ConsumedAdvanceInputThisFrame =>
        Instance is { } panel && panel._lastConsumedAdvanceInputFrame == Time.FrameCount;

    public bool IsAnyCharacterPortraitVisible
    {
        get
        {
            ResolvePortraits();
            return _self.IsVisible || _other.IsVisible;
        }
    }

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
        if (!TryResolveLabel(out _))
        {
            return false;
        }
        CancelContentReveal();
        _onComplete = onComplete;
        _lineIndex = -1;
        _isOpen = true;
        _openedFrame = Time.FrameCount;
        BeginPause();
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        if (contentRevealDelayRealtimeSeconds <= 0f)
        {
            RevealContent();
        }
        else
        {
            _waitingContentReveal = true;
            SetDialogueVisible(false);
            _contentRevealRoutine = StartRoutine(RevealContentAfter(contentRevealDelayRealtimeSeconds));
        }
        return true;
    }

    public bool TryShowDialogue(IReadOnlyList<string?>? rawLines, Action? onComplete) => TryShowDialogue(rawLines, 0f, onComplete);

    /// <summary>Shows a one-line prompt with its input tokens formatted for the current device; refused while a conversation is open.</summary>
    public bool TryShowSystemPrompt(string? line)
    {
        if (_isOpen || string.IsNullOrWhiteSpace(line) || !TryResolveLabel(out _))
        {
            return false;
        }
        KillTypeTween();
        _systemPromptActive = true;
        SetPromptVisible(true);
        _systemPromptRawLine = line.Trim();
        _systemPromptDevice = GameplayInputPromptDeviceTracker.CurrentDevice;
        ShowSystemPromptLine();
        return true;
    }

    public void HideSystemPrompt()
    {
        if (!_systemPromptActive)
        {
            return;
        }
        _systemPromptActive = false;
        _systemPromptRawLine = null;
        KillTypeTween();
        if (dialogueText.IsAlive())
        {
            dialogueText.Text = "";
            dialogueText.MaxVisibleCharacters = int.MaxValue;
        }
        SetPortraitHidden(_self);
        SetPortraitHidden(_other);
        SetPromptVisible(false);
        _isTyping = false;
    }

    /// <summary>Closes everything at once for the checkpoint teleport: no event, no callback, the time scale restored.</summary>
    public void DismissForCheckpointTeleport()
    {
        CancelContentReveal();
        HideSystemPrompt();
        KillTypeTween();
        KillPortraitTweens(complete: false);
        ForceCloseDialogue(dispatchEvent: false);
        SetDialogueVisible(false);
    }

    /// <summary>Scripted state for headless tests.</summary>
    internal void SetOpenForTests(bool isOpen) => _isOpen = isOpen;

    internal void MarkAdvanceConsumedForTests(int frame) => _lastConsumedAdvanceInputFrame = frame;

    protected override void Awake()
    {
        if (!_instance.IsAlive() || _instance == this)
        {
            _instance = this;
        }
        ResolveReferences();
        HideSystemPrompt();
        KillTypeTween();
        KillPortraitTweens(complete: true);
        ForceCloseDialogue(dispatchEvent: false);
        SetDialogueVisible(false);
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
        RefreshSystemPromptForDevice();
        var pointerPressed = PlayerGameplayInput.WasAnyDirectPointerPressedThisFrame();
        var frame = Time.FrameCount;
        var input = PlayerGameplayInput.Instance;
        var submitPressed = input != null
            ? input.WasUiSubmitPressedThisFrame()
            : PlayerGameplayInput.WasJoystickConfirmPressedThisFrame();
        // The opening frame's press is the one that walked the player in or started the run, not a read.
        if (_isOpen && frame != _openedFrame && (pointerPressed || submitPressed) && !_waitingContentReveal)
        {
            _lastConsumedAdvanceInputFrame = frame;
            Advance();
        }
    }

    private void Silence()
    {
        KillTypeTween();
        KillPortraitTweens(complete: false);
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
        SetDialogueVisible(true);
        SetPortraitHidden(_self);
        SetPortraitHidden(_other);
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
        if (_isTyping)
        {
            if (_typeTween != null)
            {
                _typeTween.Kill(complete: true);
            }
            else
            {
                ShowAllCharacters();
            }
            return;
        }
        ShowNextLine();
    }

    private void ShowNextLine()
    {
        _lineIndex++;
        if (_lineIndex < _lines.Count)
        {
            ShowLine(_lines[_lineIndex], stripDialogueSpeakerColonPrefixForDisplay: true, formatInputPrompts: false);
            return;
        }
        CompleteDialogue();
    }

    private void ShowSystemPromptLine()
    {
        if (!string.IsNullOrEmpty(_systemPromptRawLine))
        {
            ShowLine(_systemPromptRawLine, stripDialogueSpeakerColonPrefixForDisplay: false, formatInputPrompts: true);
        }
    }

    private void ShowLine(string line, bool stripDialogueSpeakerColonPrefixForDisplay, bool formatInputPrompts)
    {
        KillTypeTween();
        var parsed = DialogueLineParser.ParseLine(line);
        SetPortrait(_self, parsed.Speaker == DialogueLineParser.DialogueSpeaker.Self);
        SetPortrait(_other, parsed.Speaker == DialogueLineParser.DialogueSpeaker.Other);
        if (!dialogueText.IsAlive())
        {
            return;
        }
        var label = dialogueText;
        var text = stripDialogueSpeakerColonPrefixForDisplay ? parsed.DisplayText : line;
        if (formatInputPrompts)
        {
            GameplayInputPromptFormatter.ApplySpriteAsset(label);
            text = GameplayInputPromptFormatter.Format(text);
        }
        label.Text = text;
        label.MaxVisibleCharacters = 0;
        LayoutBox();
        var count = label.CharacterCount;
        if (count <= 0)
        {
            ShowAllCharacters();
            return;
        }
        _isTyping = true;
        var speed = GameLocalization.IsEnglish ? englishCharactersPerSecond : charactersPerSecond;
        _typeTween = Tween.To(() => label.MaxVisibleCharacters, v => label.MaxVisibleCharacters = v, count, count / Math.Max(1f, speed))
            .SetEase(Ease.Linear)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(ShowAllCharacters);
    }

    private void ShowAllCharacters()
    {
        if (dialogueText.IsAlive())
        {
            dialogueText.MaxVisibleCharacters = int.MaxValue;
        }
        _typeTween = null;
        _isTyping = false;
    }

    private void KillTypeTween()
    {
        var tween = _typeTween;
        _typeTween = null;
        tween?.Kill(complete: false);
    }

    private void CompleteDialogue()
    {
        KillTypeTween();
        _isOpen = false;
        _lineIndex = -1;
        _lines.Clear();
        SetDialogueVisible(false);
        SetPortraitHidden(_self);
        SetPortraitHidden(_other);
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
        _isTyping = false;
        _lineIndex = -1;
        _lines.Clear();
        _onComplete = null;
        SilencePortraits();
        EndPause(dispatchEvent && wasOpen);
    }

    private void BeginPause()
    {
        if (pauseTimeScaleDuringDialogue && !_hasPausedTimeScale)
        {
            _timeScaleBeforeDialogue = Time.TimeScale;
            Time.TimeScale = 0f;
            _hasPausedTimeScale = true;
        }
    }

    private void EndPause(bool dispatchEvent)
    {
        if (_hasPausedTimeScale)
        {
            Time.TimeScale = _timeScaleBeforeDialogue;
            _hasPausedTimeScale = false;
        }
        if (dispatchEvent)
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        }
    }

    private void RefreshSystemPromptForDevice()
    {
        if (!_systemPromptActive || _isOpen || string.IsNullOrEmpty(_systemPromptRawLine))
        {
            return;
        }
        var device = GameplayInputPromptDeviceTracker.CurrentDevice;
        if (device != _systemPromptDevice)
        {
            _systemPromptDevice = device;
            ShowSystemPromptLine();
        }
    }

    private void SetDialogueVisible(bool visible)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = visible ? 1f : 0f;
            canvasGroup.Interactable = visible;
            canvasGroup.BlocksRaycasts = visible;
        }
        if (!visible && dialogueText.IsAlive())
        {
            dialogueText.Text = "";
            dialogueText.MaxVisibleCharacters = int.MaxValue;
        }
    }

    // A prompt is only read: it never takes a click away from the game.
    private void SetPromptVisible(bool visible)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = visible ? 1f : 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    private void LayoutBox()
    {
        if (!dialogueBackdrop.IsAlive() || !dialogueText.IsAlive())
        {
            return;
        }
        var label = dialogueText;
        var text = label.Text.Length == 0 ? " " : label.Text;
        var size = label.GetPreferredSize(text, Math.Max(32f, dialogueMaxTextWidth));
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        dialogueBackdrop.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X + dialogueTextPadding.X);
        dialogueBackdrop.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y + dialogueTextPadding.Y);
    }

    private bool TryResolveLabel(out TextLabel label)
    {
        ResolveReferences();
        if (dialogueText.IsAlive())
        {
            label = dialogueText;
            return true;
        }
        Log.Warning("[DialoguePanelController] Missing dialogue " + nameof(TextLabel) + ".", this);
        label = null!;
        return false;
    }

    private void ResolveReferences()
    {
        if (!canvasGroup.IsAlive())
        {
            canvasGroup = GetComponent<CanvasGroup>();
        }
        if (!dialogueText.IsAlive())
        {
            dialogueText = GetComponentInChildren<TextLabel>(includeInactive: true);
        }
        if (!dialogueBackdrop.IsAlive() && dialogueText.IsAlive())
        {
            dialogueBackdrop = dialogueText.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        }
        var rect = GetComponent<RectTransform>();
        if (rect.IsAlive())
        {
            rect.AnchoredPosition = dialoguePanelAnchoredPosition;
        }
        if (dialogueText.IsAlive())
        {
            var fontSize = Math.Max(1f, dialogueFontSize);
            dialogueText.AutoSize = false;
            dialogueText.FontSize = fontSize;
            dialogueText.MaxFontSize = Math.Max(dialogueText.MaxFontSize, fontSize);
        }
        ResolvePortraits();
    }

    private void ResolvePortraits()
    {
        _self.TakeRendererFrom(characterPortraitSelf);
        _other.TakeRendererFrom(characterPortraitOther);
        if (_self.Renderer.IsAlive() && _other.Renderer.IsAlive())
        {
            return;
        }
        var cameraRoot = FindPortraitCameraObject();
        if (cameraRoot == null)
        {
            return;
        }
        var descendants = new List<Transform>();
        cameraRoot.GetComponentsInChildren(descendants, includeInactive: true);
        foreach (var descendant in descendants)
        {
            var obj = descendant.SceneObject;
            if (obj == cameraRoot)
            {
                continue;
            }
            if (obj.Name == PortraitSelfObjectName)
            {
                characterPortraitSelf = _self.AdoptFoundRoot(characterPortraitSelf, obj);
            }
            else if (obj.Name == PortraitOtherObjectName)
            {
                characterPortraitOther = _other.AdoptFoundRoot(characterPortraitOther, obj);
            }
        }
    }

    private static SceneObject? FindPortraitCameraObject()
    {
        var transforms = new List<Transform>();
        SceneObject.FindAll(transforms, includeInactive: true);
        foreach (var transform in transforms)
        {
            var obj = transform.SceneObject;
            if (obj.Name == PortraitCameraObjectName && obj.IsAlive() && !obj.IsHidden)
            {
                return obj;
            }
        }
        return null;
    }

    private void SetPortrait(PortraitSide side, bool visible)
    {
        if (visible)
        {
            SetPortraitVisible(side);
        }
        else
        {
            SetPortraitHidden(side);
        }
    }

    private void SetPortraitVisible(PortraitSide side)
    {
        if (!side.CanShow(out var root, out var renderer))
        {
            return;
        }
        side.KillTween(complete: false);
        root.SetActive(true);
        renderer.Enabled = true;
        if (side.ShowAmount <= 0.0001f)
        {
            side.Write(0f);
        }
        side.Tween = StartPortraitTween(side, 1f, () =>
        {
            side.Write(1f);
            side.Tween = null;
        });
    }

    private void SetPortraitHidden(PortraitSide side)
    {
        if (!side.CanShow(out var root, out _))
        {
            return;
        }
        side.KillTween(complete: false);
        if (!root.ActiveSelf)
        {
            side.Write(0f);
            return;
        }
        side.Tween = StartPortraitTween(side, 0f, () =>
        {
            root.SetActive(false);
            side.Write(0f);
            side.Tween = null;
        });
    }

    private Tween StartPortraitTween(PortraitSide side, float end, Action onComplete) =>
        Tween.To(() => side.ShowAmount, v => side.Write(Math.Clamp(v, 0f, 1f)), end, Math.Max(0.02f, portraitTweenSeconds))
            .SetEase(Ease.OutCubic)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(onComplete);

    private void KillPortraitTweens(bool complete)
    {
        _self.KillTween(complete);
        _other.KillTween(complete);
    }

    private void SilencePortraits()
    {
        ResolvePortraits();
        foreach (var side in (ReadOnlySpan<PortraitSide>)[_self, _other])
        {
            side.KillTween(complete: false);
            side.ShowAmount = 0f;
            if (side.CanShow(out var root, out _))
            {
                side.Write(0f);
                root.SetActive(false);
            }
        }
    }

    /// <summary>One portrait: its root, the mesh renderer that shows it and its show amount.</summary>
    private sealed class PortraitSide
    {
        private readonly PropertyBlock _block = new();

        public SceneObject? Root { get; private set; }

        public MeshRenderer? Renderer { get; private set; }

        public float ShowAmount { get; set; }

        public Tween? Tween { get; set; }

        public bool IsVisible => Root.IsAlive() && Root.ActiveInHierarchy && ShowAmount > PortraitVisibleShowAmountThreshold;

        public bool CanShow([NotNullWhen(true)] out SceneObject? root, [NotNullWhen(true)] out MeshRenderer? renderer)
        {
            root = Root.IsAlive() ? Root : null;
            renderer = Renderer.IsAlive() ? Renderer : null;
            return root != null && renderer != null;
        }

        public void TakeRendererFrom(SceneObject? root)
        {
            if (!root.IsAlive())
            {
                return;
            }
            Root = root;
            if (!Renderer.IsAlive())
            {
                Renderer = FindRenderer(root);
            }
        }

        /// <summary>A portrait found under the camera object: the root when none is set, the renderer when none is known.</summary>
        public SceneObject AdoptFoundRoot(SceneObject? editorRoot, SceneObject found)
        {
            var root = editorRoot.IsAlive() ? editorRoot : found;
            Root = root;
            if (!Renderer.IsAlive())
            {
                Renderer = FindRenderer(found);
            }
            return root;
        }

        public void KillTween(bool complete)
        {
            var tween = Tween;
            Tween = null;
            tween?.Kill(complete);
        }

        /// <summary>Stores the amount and hands it to the portrait's shader; the renderer's alpha follows it too.</summary>
        public void Write(float amount)
        {
            ShowAmount = amount;
            if (!Renderer.IsAlive())
            {
                return;
            }
            Renderer.GetPropertyBlock(_block);
            _block.SetFloat(PortraitShowAmountId, amount);
            Renderer.SetPropertyBlock(_block);
            Renderer.Color = Renderer.Color with { A = amount };
        }

        private static MeshRenderer? FindRenderer(SceneObject root) =>
            root.GetComponent<MeshRenderer>() ?? root.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }
}
