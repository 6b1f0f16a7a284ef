using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// A level area that shows dialogue lines in the player's language when the player walks in and, when they close,
/// raises the event named in the level data. It may wait for a named flag and then for a delay after that flag.
/// </summary>
public sealed class LdtkDialogueTrigger : Behaviour, ILdtkImportEntity
{
    public const string DialogueFieldIdentifier = "Dialogue";
    public const string DialogueEnFieldIdentifier = "DialogueEn";
    public const string DialogueLinesFieldIdentifier = "DialogueLines";
    public const string LegacyMultilinesFieldIdentifier = "Multilines";
    public const string RequiredFlagFieldIdentifier = "RequiredFlag";
    public const string OnDialogueEndedEventFieldIdentifier = "OnDialogueEndedEvent";
    public const string DialogueDelaySecondsFieldIdentifier = "DialogueDelaySeconds";

    private const string GameEventPrefix = "GameEvent.";

    /// <summary>The lines in Chinese, and in English when there are no English lines; one per text line.</summary>
    public string dialogueLines = "";

    public string dialogueLinesEn = "";

    /// <summary>The box is switched off as soon as the dialogue starts.</summary>
    public bool triggerOnce = true;

    public bool disableColliderWhenCompleted = true;

    /// <summary>Tag that also identifies the player's colliders.</summary>
    public string playerTag = "Player";

    /// <summary>When not empty, the trigger waits until this named flag (or a condition under its own id) is satisfied.</summary>
    public string requiredFlagGateText = "";

    /// <summary>The event raised when the dialogue ends, by name or number, optionally prefixed "GameEvent.".</summary>
    public string onDialogueEndedEventRaw = "";

    /// <summary>The LDtk iid of the trigger entity, set when the level is imported.</summary>
    public string ldtkEntityIid = "";

    /// <summary>
    /// Without a flag gate: real seconds between the dialogue's opening and its first line; with one: real seconds
    /// after the flag first became satisfied before the dialogue opens.
    /// </summary>
    public float dialogueDelaySeconds;

    private BoxCollider2D? _triggerCollider;
    private bool _triggered;
    private bool _completed;
    private bool _activationDispatched;
    private bool _playerInside;
    private Collider2D? _playerOverlapCollider;
    private bool _boxConfigured;

    public string RuntimeTriggerId => LdtkCheckpointEntityIdUtility.Resolve(Transform, ldtkEntityIid);

    private bool RequiresConditionGate => !string.IsNullOrEmpty(requiredFlagGateText);

    private bool IsCheckpointReloadPersistentTrigger => ConfiguredEventIs(GameEvent.TutorialBasicMovement);

    private bool IsCheckpointSnapshotExcludedTrigger => ConfiguredEventIs(GameEvent.BossAttackStarted);

    private float ContentRevealDelayForPanel => RequiresConditionGate ? 0f : dialogueDelaySeconds;

    /// <summary>Reads a configured event: a member name of <see cref="GameEvent"/> (case-sensitive) or a number, optionally prefixed "GameEvent.".</summary>
    internal static bool TryParseConfiguredGameEvent(string? raw, out GameEvent gameEvent)
    {
        gameEvent = GameEvent.GameStarted;
        if (string.IsNullOrWhiteSpace(raw))
        {
            return false;
        }
        var text = raw.Trim();
        if (text.StartsWith(GameEventPrefix, StringComparison.Ordinal))
        {
            text = text[GameEventPrefix.Length..];
        }
        return Enum.TryParse(text, ignoreCase: false, out gameEvent);
    }

    /// <summary>The lines for the current language: English when it is chosen and given, else the Chinese lines.</summary>
    private List<string> ResolveDialogueLinesForCurrentLanguage()
    {
        GameLocalization.EnsureInitialized();
        var text = GameLocalization.IsEnglish && !string.IsNullOrWhiteSpace(dialogueLinesEn) ? dialogueLinesEn : dialogueLines;
        return SplitDialogueLines(text);
    }

    private static List<string> SplitDialogueLines(string? text)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }
        foreach (var piece in text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None))
        {
            if (!string.IsNullOrWhiteSpace(piece))
            {
                lines.Add(piece.Trim());
            }
        }
        return lines;
    }

    /// <summary>Sizes the 1 x 1 trigger box for an entity pivot; the importer scales the object to the entity's size.</summary>
    public void ConfigureTriggerBox(Vector2 pivot)
    {
        FindCollider();
        _boxConfigured = true;
        if (_triggerCollider == null)
        {
            return;
        }
        _triggerCollider.IsTrigger = true;
        _triggerCollider.Size = Vector2.One;
        _triggerCollider.Offset = new Vector2(0.5f - pivot.X, pivot.Y - 0.5f);
    }

    /// <summary>Marks the trigger as used up without running it and without events; called by the checkpoint restore.</summary>
    public void ApplyCheckpointConsumedState()
    {
        FindCollider();
        _playerOverlapCollider = null;
        _triggered = true;
        _completed = true;
        _activationDispatched = true;
        _playerInside = false;
        SetBoxEnabled(false);
    }

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        if (!string.IsNullOrEmpty(entity.Iid))
        {
            ldtkEntityIid = entity.Iid;
        }
        ConfigureTriggerBox(entity.Pivot);
        var fields = entity.Fields;
        foreach (var identifier in (ReadOnlySpan<string>)[DialogueFieldIdentifier, DialogueLinesFieldIdentifier, LegacyMultilinesFieldIdentifier])
        {
            if (fields.TryGetMultilines(identifier, out var lines))
            {
                dialogueLines = lines;
                break;
            }
        }
        if (fields.TryGetMultilines(DialogueEnFieldIdentifier, out var english))
        {
            dialogueLinesEn = english;
        }
        requiredFlagGateText = fields.TryGetString(RequiredFlagFieldIdentifier, out var flag) ? flag.Trim() : "";
        onDialogueEndedEventRaw = fields.TryGetString(OnDialogueEndedEventFieldIdentifier, out var raw) ? raw.Trim() : "";
        dialogueDelaySeconds = fields.TryGetFloat(DialogueDelaySecondsFieldIdentifier, out var delay) && delay >= 0f ? delay : 0f;
    }

    protected override void Awake()
    {
        // A trigger built in a running game, not by the import, uses a top-left pivot.
        if (!_boxConfigured)
        {
            ConfigureTriggerBox(Vector2.Zero);
        }
        FindCollider();
        if (IsCheckpointReloadPersistentTrigger && CheckpointSession.IsTriggerActivated(RuntimeTriggerId))
        {
            ApplyCheckpointConsumedState();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => HandleOverlap(other);

    protected override void OnTriggerStay2D(Collider2D other) => HandleOverlap(other);

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other == _playerOverlapCollider || IsPlayerCollider(other))
        {
            _playerOverlapCollider = null;
            _playerInside = false;
        }
    }

    protected override void Update()
    {
        if (!RequiresConditionGate || _completed || (triggerOnce && _triggered))
        {
            return;
        }
        if (_playerInside && _playerOverlapCollider.IsAlive() && IsGateSatisfied())
        {
            TryStartTriggerFlow(_playerOverlapCollider);
        }
    }

    private void HandleOverlap(Collider2D other)
    {
        if (!IsPlayerCollider(other))
        {
            return;
        }
        _playerOverlapCollider = other;
        _playerInside = true;
        if (!RequiresConditionGate)
        {
            TryStartTriggerFlow(other);
        }
    }

    private void TryStartTriggerFlow(Collider2D other)
    {
        if (IsCheckpointReloadPersistentTrigger && CheckpointSession.IsTriggerActivated(RuntimeTriggerId))
        {
            ApplyCheckpointConsumedState();
            return;
        }
        if (_completed || (triggerOnce && _triggered) || !IsPlayerCollider(other))
        {
            return;
        }
        if (RequiresConditionGate && (!IsGateSatisfied() || !HasGateDelayElapsed()))
        {
            return;
        }
        var lines = ResolveDialogueLinesForCurrentLanguage();
        if (lines.Count == 0)
        {
            DispatchTriggerActivatedOnce();
            GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
            DispatchConfiguredGameEventIfAny();
            CompleteTrigger();
            return;
        }
        var panel = DialoguePanelController.Instance ?? SceneObject.FindFirst<DialoguePanelController>(includeInactive: true);
        if (!panel.IsAlive())
        {
            Log.Warning("[LdtkDialogueTrigger] Scene has no DialoguePanelController.", this);
            return;
        }
        if (!panel.TryShowDialogue(lines, ContentRevealDelayForPanel, OnDialogueCompleted))
        {
            return;
        }
        DispatchTriggerActivatedOnce();
        _triggered = true;
        if (triggerOnce)
        {
            SetBoxEnabled(false);
        }
    }

    private void OnDialogueCompleted()
    {
        DispatchConfiguredGameEventIfAny();
        CompleteTrigger();
    }

    private bool IsGateSatisfied() =>
        LdtkTriggerConditionStore.IsNamedConditionSatisfied(requiredFlagGateText)
        || LdtkTriggerConditionStore.IsConditionSatisfied(RuntimeTriggerId);

    private bool HasGateDelayElapsed()
    {
        if (dialogueDelaySeconds <= 0f)
        {
            return true;
        }
        var hasStamp = LdtkTriggerConditionStore.IsNamedConditionSatisfied(requiredFlagGateText)
            ? LdtkTriggerConditionStore.TryGetNamedConditionSatisfiedAt(requiredFlagGateText, out var stamp)
            : LdtkTriggerConditionStore.TryGetConditionSatisfiedAt(RuntimeTriggerId, out stamp);
        return !hasStamp || Time.RealtimeSinceStartup - stamp >= dialogueDelaySeconds;
    }

    private void DispatchTriggerActivatedOnce()
    {
        if (_activationDispatched)
        {
            return;
        }
        _activationDispatched = true;
        var id = RuntimeTriggerId;
        GameEventBus<GameEvent>.Dispatch(GameEvent.TriggerActivated, id);
        CheckpointSession.NotifyTriggerActivated(id, IsCheckpointReloadPersistentTrigger, IsCheckpointSnapshotExcludedTrigger);
    }

    private void DispatchConfiguredGameEventIfAny()
    {
        if (string.IsNullOrWhiteSpace(onDialogueEndedEventRaw))
        {
            return;
        }
        if (TryParseConfiguredGameEvent(onDialogueEndedEventRaw, out var gameEvent))
        {
            GameEventBus<GameEvent>.Dispatch(gameEvent);
            return;
        }
        Log.Warning("[LdtkDialogueTrigger] Invalid OnDialogueEndedEvent \"" + onDialogueEndedEventRaw + "\" on " + SceneObject.Name + ".", this);
    }

    private void CompleteTrigger()
    {
        _playerOverlapCollider = null;
        _completed = true;
        _playerInside = false;
        if (disableColliderWhenCompleted)
        {
            SetBoxEnabled(false);
        }
    }

    private bool ConfiguredEventIs(GameEvent gameEvent) =>
        TryParseConfiguredGameEvent(onDialogueEndedEventRaw, out var parsed) && parsed == gameEvent;

    private bool IsPlayerCollider(Collider2D? other)
    {
        if (!other.IsAlive())
        {
            return false;
        }
        if (other.GetComponentInParent<Player>(includeInactive: true).IsAlive())
        {
            return true;
        }
        return !string.IsNullOrEmpty(playerTag) && other.SceneObject.Tag == playerTag;
    }

    private void FindCollider()
    {
        if (!_triggerCollider.IsAlive())
        {
            _triggerCollider = GetComponent<BoxCollider2D>();
        }
    }

    private void SetBoxEnabled(bool enabled)
    {
        if (_triggerCollider.IsAlive())
        {
            _triggerCollider.Enabled = enabled;
        }
    }
}
