using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>What an action-triggered notification carries: the action, the control that drove it and the phase.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputControl? control, InputActionPhase phase, Vector2 value)
    {
        Action = action;
        Control = control;
        Phase = phase;
        Value = value;
    }

    public InputAction Action { get; }

    public InputControl? Control { get; }

    public InputActionPhase Phase { get; }

    /// <summary>The action's value when it triggered (x alone for buttons and axes).</summary>
    public Vector2 Value { get; }
}
