namespace Zelka.Engine.Input;

/// <summary>
/// A button, digital or analog (a trigger reports 0..1 and counts as pressed from <see cref="PressPoint"/> on).
/// </summary>
public sealed class ButtonControl : AxisControl
{
    internal const float DefaultPressPoint = 0.5f;

    public ButtonControl(string name) : base(name)
    {
    }

    internal float PressPoint { get; init; } = DefaultPressPoint;

    public bool IsPressed => Value >= PressPoint;

    public bool WasPressedThisFrame => Value >= PressPoint && PreviousValue < PressPoint;

    public bool WasReleasedThisFrame => Value < PressPoint && PreviousValue >= PressPoint;

    internal void QueuePressed(bool pressed) => QueueValue(pressed ? 1f : 0f);
}
