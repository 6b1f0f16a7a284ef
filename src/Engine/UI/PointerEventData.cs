using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>One pointer's stream of events: each finger has its own from press to release.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    internal Vector2 PressPosition { get; set; }

    /// <summary>Movement since the pointer's previous event.</summary>
    public Vector2 Delta { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The topmost object under the pointer when it was pressed.</summary>
    internal SceneObject? PressedObject { get; set; }
}
