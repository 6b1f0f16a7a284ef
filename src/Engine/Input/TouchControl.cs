using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>One finger slot of a touchscreen; its phase is derived from the press and the position each frame.</summary>
public sealed class TouchControl : InputControl
{
    private int _pendingTouchId;

    public TouchControl(string name) : base(name)
    {
        Press = AddChild(new ButtonControl("press"));
        Position = AddChild(new Vector2Control("position") { IsNoisy = true });
    }

    public ButtonControl Press { get; }

    /// <summary>Screen position in engine pixels (origin bottom-left, y up).</summary>
    public Vector2Control Position { get; }

    /// <summary>Stable id of the finger while it stays down; 0 when the slot is free.</summary>
    public int TouchId { get; private set; }

    internal TouchPhase Phase { get; private set; }

    internal bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    internal override float Magnitude => Press.Magnitude;

    internal void QueueTouch(int touchId, bool pressed, Vector2 position)
    {
        _pendingTouchId = touchId;
        Press.QueuePressed(pressed);
        Position.QueueValue(position);
    }

    internal override void Commit()
    {
        base.Commit();
        TouchId = _pendingTouchId;
        if (Press.WasPressedThisFrame)
        {
            Phase = TouchPhase.Began;
        }
        else if (Press.WasReleasedThisFrame)
        {
            Phase = TouchPhase.Ended;
        }
        else if (Press.IsPressed)
        {
            Phase = Position.Value != Position.PreviousValue ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else
        {
            Phase = TouchPhase.None;
        }
    }

    internal override void ResetState()
    {
        base.ResetState();
        _pendingTouchId = 0;
        TouchId = 0;
        Phase = TouchPhase.None;
    }
}
