using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Springs;

/// <summary>Kicks the camera's position spring by a random amount on every player shot.</summary>
public sealed class MainCameraShotSpringFeedback : EventListener<GameEvent>
{
    private PositionSpring? _spring;

    /// <summary>The same kick as a shot.</summary>
    public void ManualBumpShotSpring() => _spring?.BumpRandom();

    [OnEvent(GameEvent.PlayerShot)]
    public void OnPlayerShot() => _spring?.BumpRandom();

    protected override void Awake()
    {
        _spring = GetComponent<PositionSpring>();
        if (_spring == null)
        {
            Log.Error($"[MainCameraShotSpringFeedback] 需要同物体上有 {nameof(PositionSpring)}。", this);
        }
        base.Awake();
    }
}
