/*
 * Models a gamepad as a fixed set of named controls and tracks the connected pads. The constructor
 * creates the controls once, so their identity lasts as long as the device and only their values
 * change. One static roster is shared by all pads: OnAdded and OnRemoved maintain the list, while
 * MakeCurrent picks the pad that Current returns.
 */
namespace Zelka.Engine.Input;

/// <summary>A device with the standard gamepad layout: four face buttons, shoulders, triggers, two sticks, a d-pad.</summary>
public sealed class Gamepad : InputDevice
{
    private static readonly DeviceRoster<Gamepad> _roster = new();

    public Gamepad(string name = "Gamepad") : base(name, "Gamepad")
    {
        ButtonSouth = AddChild(new ButtonControl("buttonSouth"));
        ButtonEast = AddChild(new ButtonControl("buttonEast"));
        ButtonWest = AddChild(new ButtonControl("buttonWest"));
        ButtonNorth = AddChild(new ButtonControl("buttonNorth"));
        LeftShoulder = AddChild(new ButtonControl("leftShoulder"));
        RightShoulder = AddChild(new ButtonControl("rightShoulder"));
        LeftTrigger = AddChild(new ButtonControl("leftTrigger"));
        RightTrigger = AddChild(new ButtonControl("rightTrigger"));
        LeftStick = AddChild(new Vector2Control("leftStick"));
        RightStick = AddChild(new Vector2Control("rightStick"));
        LeftStickButton = AddChild(new ButtonControl("leftStickPress"));
        RightStickButton = AddChild(new ButtonControl("rightStickPress"));
        Dpad = AddChild(new DpadControl("dpad"));
        StartButton = AddChild(new ButtonControl("start"));
        SelectButton = AddChild(new ButtonControl("select"));
    }

    /// <summary>
    /// Null until some pad is made current, since being added is not enough. If the current pad
    /// leaves, the newest remaining one takes over: with A, B and C added and A current, removing A
    /// gives C.
    /// </summary>
    public static Gamepad? Current => _roster.Current;

    /// <summary>The added gamepads, oldest first.</summary>
    public static IReadOnlyList<Gamepad> All => _roster.All;

    public ButtonControl ButtonSouth { get; }

    public ButtonControl ButtonEast { get; }

    public ButtonControl ButtonWest { get; }

    public ButtonControl ButtonNorth { get; }

    public ButtonControl LeftShoulder { get; }

    public ButtonControl RightShoulder { get; }

    /// <summary>0..1; pressed from half travel.</summary>
    public ButtonControl LeftTrigger { get; }

    /// <summary>
    /// Moving from 0.4 to 0.6 between two commits counts as a press in that frame.
    /// </summary>
    public ButtonControl RightTrigger { get; }

    /// <summary>−1..1 on each axis, y up.</summary>
    public Vector2Control LeftStick { get; }

    public Vector2Control RightStick { get; }

    internal ButtonControl LeftStickButton { get; }

    internal ButtonControl RightStickButton { get; }

    /// <summary>
    /// Its vector is not normalized: up and right together read (1, 1), and opposite directions
    /// cancel to 0.
    /// </summary>
    public DpadControl Dpad { get; }

    public ButtonControl StartButton { get; }

    public ButtonControl SelectButton { get; }

    /// <summary>Runs the rumble motors (0..1 each) until changed; a pad without motors ignores it.</summary>
    public void SetMotorSpeeds(float lowFrequency, float highFrequency) =>
        InputSystem.Backend?.SetMotorSpeeds(this, Math.Clamp(lowFrequency, 0f, 1f), Math.Clamp(highFrequency, 0f, 1f));

    internal override void MakeCurrent() => _roster.Current = this;

    internal override void OnAdded() => _roster.Add(this);

    internal override void OnRemoved() => _roster.Remove(this);
}
