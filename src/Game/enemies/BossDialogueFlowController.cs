using System.Collections;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Routines;

/// <summary>
/// The victory after the boss's final hit: a short real-time pause, the victory dialogue once no other dialogue is
/// open, and on its close <see cref="GameEvent.BossVictory"/> then <see cref="GameEvent.LevelCompleted"/>; both at
/// once when no dialogue can open.
/// </summary>
public sealed class BossDialogueFlowController : EventListener<GameEvent>
{
    public BossEnemyController? boss;

    // The lines shown come from the localization table; this is the designer's note of them.
    public string victoryDialogueLine = "她：我们成功了！\n她：我们走吧？准备好醒过来了吗？";
    public float victoryDialogueDelaySeconds = 0.5f;

    private Routine? _dialogueRoutine;
    private bool _victoryDialogueStarted;

    /// <summary>Begins the victory flow for the owned boss, at most once; the final-hit event and the boss's own call may both arrive.</summary>
    public void ShowVictoryDialogue(BossEnemyController? source)
    {
        if (_victoryDialogueStarted || !IsOwnedBoss(source))
        {
            return;
        }
        _victoryDialogueStarted = true;
        ShowDialogueWhenAvailable(ParseDialogueLines(GameLocalization.GetBossVictoryDialogueRaw()), CompleteBossVictory);
    }

    /// <summary>One dialogue line per non-empty line of the text, trimmed.</summary>
    public static List<string> ParseDialogueLines(string? raw)
    {
        var lines = new List<string>();
        if (string.IsNullOrWhiteSpace(raw))
        {
            return lines;
        }
        foreach (var piece in raw.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var line = piece.Trim();
            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }
        return lines;
    }

    protected override void Awake()
    {
        base.Awake();
        if (boss is null)
        {
            boss = GetComponent<BossEnemyController>();
        }
    }

    [OnEvent(GameEvent.BossFinalHit)]
    private void OnBossFinalHit(BossEnemyController source) => ShowVictoryDialogue(source);

    private bool IsOwnedBoss(BossEnemyController? source) =>
        source is not null && (boss is null || ReferenceEquals(boss, source));

    private void ShowDialogueWhenAvailable(List<string> lines, Action onComplete)
    {
        if (_dialogueRoutine != null)
        {
            StopRoutine(_dialogueRoutine);
        }
        var routine = StartRoutine(ShowDialogueWhenAvailableRoutine(lines, onComplete));
        _dialogueRoutine = routine.IsRunning ? routine : null;
    }

    // Real time throughout: the level's completion and any open dialogue stop game time.
    private IEnumerator ShowDialogueWhenAvailableRoutine(List<string> lines, Action onComplete)
    {
        if (victoryDialogueDelaySeconds > 0f)
        {
            yield return new WaitForSecondsRealtime(victoryDialogueDelaySeconds);
        }
        while (DialoguePanelController.IsDialogueOpen)
        {
            yield return null;
        }
        _dialogueRoutine = null;
        var panel = DialoguePanelController.Instance;
        if (panel == null)
        {
            Log.Warning("[BossDialogueFlowController] Missing DialoguePanelController; completing Boss dialogue flow immediately.", this);
            onComplete();
            yield break;
        }
        if (!panel.TryShowDialogue(lines, 0f, onComplete))
        {
            Log.Warning("[BossDialogueFlowController] Could not open Boss dialogue.", this);
            onComplete();
        }
    }

    private void CompleteBossVictory()
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossVictory);
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
    }
}
