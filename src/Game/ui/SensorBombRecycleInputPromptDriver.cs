/*
 * Polls the ray controller in each LateUpdate and shows or hides the collect prompt to match.
 * Round events drive a flag that overrides the poll: the end of a round sets it, and the prompt
 * then stays hidden until GameStarted clears it.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

/// <summary>Shows the localized collect prompt while the player can collect a placed sensor bomb.</summary>
[ExecutionOrder(200)]
public sealed class SensorBombRecycleInputPromptDriver : EventListener<GameEvent>
{
    public GameplayInputPromptView? view;
    public PlayerEnemyRayController? ray;
    public string sensorBombRecycleMessage = "E 捡起";

    private bool _roundPresentationHidden;

    public void HideForRoundPresentation()
    {
        // Hiding the view alone would not last, because the next LateUpdate could show it again
        // while the ray still reports eligible.
        _roundPresentationHidden = true;
        HideView();
    }

    protected override void Awake()
    {
        GameLocalization.EnsureInitialized();
        // Overwrites whatever the field held before, with text looked up once, here in Awake.
        sensorBombRecycleMessage = GameLocalization.Text(LocKeys.SensorBombRecyclePrompt);
        base.Awake();
    }

    protected override void LateUpdate()
    {
        if (!view.IsAlive())
        {
            return;
        }
        // Order matters: ray is tested for being alive before it is called, and is not evaluated
        // when the flag or a dialogue already hides the prompt.
        if (_roundPresentationHidden || DialoguePanelController.IsDialogueOpen || !ray.IsAlive()
            || !ray.EvaluateSensorBombRecycleUiPromptEligible())
        {
            view.Hide();
            return;
        }
        view.Show(sensorBombRecycleMessage);
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        _roundPresentationHidden = false;
        HideView();
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver() => HideForRoundPresentation();

    [OnEvent(GameEvent.LevelCompleted)]
    private void OnLevelCompleted() => HideForRoundPresentation();

    [OnEvent(GameEvent.GameOverPresentationShown)]
    private void OnGameOverPresentationShown() => HideForRoundPresentation();

    private void HideView()
    {
        if (view.IsAlive())
        {
            view.Hide();
        }
    }
}
