using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>Four direction buttons read as a vector: x = right − left, y = up − down (a d-pad or a hat switch).</summary>
public sealed class DpadControl : InputControl
{
    public DpadControl(string name) : base(name)
    {
        Up = AddChild(new ButtonControl("up"));
        Down = AddChild(new ButtonControl("down"));
        Left = AddChild(new ButtonControl("left"));
        Right = AddChild(new ButtonControl("right"));
    }

    public ButtonControl Up { get; }

    public ButtonControl Down { get; }

    public ButtonControl Left { get; }

    public ButtonControl Right { get; }

    public Vector2 Value => new(Right.Value - Left.Value, Up.Value - Down.Value);

    internal override float Magnitude => Value.Length();

    internal void QueueDirections(bool up, bool down, bool left, bool right)
    {
        Up.QueuePressed(up);
        Down.QueuePressed(down);
        Left.QueuePressed(left);
        Right.QueuePressed(right);
    }
}
