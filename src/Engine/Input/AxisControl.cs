namespace Zelka.Engine.Input;

/// <summary>A single float value (a stick axis, a pointer coordinate, a generic joystick's "z").</summary>
public class AxisControl : InputControl
{
    private float _pending;

    public AxisControl(string name) : base(name)
    {
    }

    public float Value { get; private set; }

    internal float PreviousValue { get; private set; }

    internal override float Magnitude => MathF.Abs(Value);

    /// <summary>Written by backends and on-screen controls; seen from the next committed frame on.</summary>
    internal void QueueValue(float value) => _pending = value;

    internal float PendingValue => _pending;

    internal override void Commit()
    {
        PreviousValue = Value;
        Value = _pending;
    }

    internal override bool WasActuatedThisFrame(float noiseFloor) =>
        Value != PreviousValue && MathF.Abs(Value) >= noiseFloor;

    internal override void ResetState()
    {
        _pending = 0;
        Value = 0;
        PreviousValue = 0;
    }
}
