namespace Zelka.Engine.UI;

/// <summary>
/// Which button a direction press moves to: none, the nearest one that way (automatic), or the buttons named here
/// (explicit; an empty direction goes nowhere).
/// </summary>
public readonly record struct Navigation
{
    public NavigationMode Mode { get; init; }

    public Button? SelectOnUp { get; init; }

    public Button? SelectOnDown { get; init; }

    internal Button? SelectOnLeft { get; init; }

    internal Button? SelectOnRight { get; init; }
}
