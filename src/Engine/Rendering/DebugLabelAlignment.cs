namespace Zelka.Engine.Rendering;

/// <summary>Which point of a debug label's text box sits on the label's position.</summary>
public enum DebugLabelAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
