namespace Zelka.Engine.Input;

/// <summary>A device that points at the screen (a mouse or a touchscreen); paths may name it "&lt;Pointer&gt;".</summary>
public abstract class Pointer : InputDevice
{
    protected Pointer(string name, string layout) : base(name, layout, "Pointer")
    {
    }
}
