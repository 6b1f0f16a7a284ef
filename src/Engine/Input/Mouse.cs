using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>A mouse. Positions are engine screen pixels: origin at the bottom-left, y up.</summary>
public sealed class Mouse : Pointer
{
    private static readonly DeviceRoster<Mouse> _roster = new();

    public Mouse(string name = "Mouse") : base(name, "Mouse")
    {
        Position = AddChild(new Vector2Control("position") { IsNoisy = true });
        Delta = AddChild(new Vector2Control("delta"));
        LeftButton = AddChild(new ButtonControl("leftButton"));
        RightButton = AddChild(new ButtonControl("rightButton"));
        MiddleButton = AddChild(new ButtonControl("middleButton"));
    }

    public static Mouse? Current => _roster.Current;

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

    internal override void MakeCurrent() => _roster.Current = this;

    internal override void OnAdded() => _roster.Add(this);

    internal override void OnRemoved() => _roster.Remove(this);
}
