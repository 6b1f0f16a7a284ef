namespace Zelka.Engine.Input;

public enum InputActionType
{
    /// <summary>Pressed from the press point on; started and performed on the press, cancelled on the release.</summary>
    Button,

    /// <summary>A continuous value; started when it leaves rest, performed on every change, cancelled at rest.</summary>
    Value,
}
