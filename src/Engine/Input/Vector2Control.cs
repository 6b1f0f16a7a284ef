using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>Two axes "x" and "y" read together (a stick with y up, a pointer position, a delta).</summary>
public class Vector2Control : InputControl
{
    public Vector2Control(string name) : base(name)
    {
        X = AddChild(new AxisControl("x"));
        Y = AddChild(new AxisControl("y"));
    }

    public AxisControl X { get; }

    public AxisControl Y { get; }

    public Vector2 Value => new(X.Value, Y.Value);

    internal Vector2 PreviousValue => new(X.PreviousValue, Y.PreviousValue);

    internal override float Magnitude => Value.Length();

    internal void QueueValue(Vector2 value)
    {
        X.QueueValue(value.X);
        Y.QueueValue(value.Y);
    }

    internal Vector2 PendingValue => new(X.PendingValue, Y.PendingValue);
}
