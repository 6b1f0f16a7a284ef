using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>A mouse. Positions are engine screen pixels: origin at the bottom-left, y up.</summary>
public sealed class Mouse : Pointer
{
    private static readonly List<Mouse> _all = [];

    public Mouse(string name = "Mouse") : base(name, "Mouse")
    {
        Position = AddChild(new Vector2Control("position") { IsNoisy = true });
        Delta = AddChild(new Vector2Control("delta"));
        LeftButton = AddChild(new ButtonControl("leftButton"));
        RightButton = AddChild(new ButtonControl("rightButton"));
        MiddleButton = AddChild(new ButtonControl("middleButton"));
    }

    public static Mouse? Current { get; private set; }

    public Vector2Control Position { get; }

    /// <summary>Movement since the previous frame, in pixels, y up.</summary>
    public Vector2Control Delta { get; }

    public ButtonControl LeftButton { get; }

    internal ButtonControl RightButton { get; }

    internal ButtonControl MiddleButton { get; }

    /// <summary>Moves the system cursor; the new position is read from the next frame on.</summary>
    public void WarpCursorPosition(Vector2 position)
    {
        Position.QueueValue(position);
        InputSystem.Backend?.WarpMouse(this, position);
    }

    internal override void MakeCurrent() => Current = this;

    internal override void OnAdded() => _all.Add(this);

    internal override void OnRemoved()
    {
        _all.Remove(this);
        if (Current == this)
        {
            Current = Newest(_all);
        }
    }
}
