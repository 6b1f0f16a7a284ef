/*
 * Answers the GameOver event with one Bump of deathBumpAmount on visualSpring. Awake keeps a
 * spring that was assigned beforehand and otherwise looks on the child; if neither gives one, it
 * logs an error and the handler does nothing.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Springs;
using Zelk48.SampleScene;

/// <summary>On the player's death, knocks the position spring of its "Visual" child aside.</summary>
public sealed class PlayerDeathVisualSpringFeedback : EventListener<GameEvent>
{
    public const string VisualChildName = "Visual";

    public PositionSpring? visualSpring;
    public Vector3 deathBumpAmount = new(20f, 0f, 0f);

    protected override void Awake()
    {
        base.Awake();
        if (!visualSpring.IsAlive())
        {
            visualSpring = Transform.Find(VisualChildName)?.SceneObject.GetComponent<PositionSpring>();
        }
        if (!visualSpring.IsAlive())
        {
            Log.Error("[PlayerDeathVisualSpringFeedback] 未在子物体 \"Visual\" 上找到位置弹簧（PositionSpring）。", this);
        }
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        if (!visualSpring.IsAlive())
        {
            return;
        }
        // A spring that was switched off is enabled before the bump and stays enabled afterwards.
        if (!visualSpring.Enabled)
        {
            visualSpring.Enabled = true;
        }
        visualSpring.Bump(deathBumpAmount);
    }
}
