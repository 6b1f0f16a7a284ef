using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Zelka.Tests;

/// <summary>
/// A pad made by SDL's own virtual joystick driver, so the desktop backend can be driven as if hardware were
/// plugged in: no window and no device needed. SDL's joystick subsystem must be up (the desktop backend starts
/// it); attaching raises SDL's device-added events, disposing unplugs the pad.
/// </summary>
internal sealed unsafe class VirtualSdlPad : IDisposable
{
    private readonly List<(ushort Low, ushort High)> _rumbles = [];
    private readonly bool _rumbleWorks;
    private IntPtr _name;
    private GCHandle _self;
    private SDL_Joystick* _joystick;

    private VirtualSdlPad(string name, SDL_JoystickType type, int buttons, int axes, int hats, bool rumbleWorks)
    {
        Name = name;
        _rumbleWorks = rumbleWorks;
        _name = Marshal.StringToCoTaskMemUTF8(name);
        _self = GCHandle.Alloc(this);
        SDL3.SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)type;
        desc.nbuttons = (ushort)buttons;
        desc.naxes = (ushort)axes;
        desc.nhats = (ushort)hats;
        desc.name = (byte*)_name;
        desc.userdata = GCHandle.ToIntPtr(_self);
        desc.Rumble = &OnRumble;
        Id = SDL3.SDL_AttachVirtualJoystick(&desc);
        if (Id == 0)
        {
            Release();
            throw new InvalidOperationException("SDL could not attach a virtual joystick: " + SDL3.SDL_GetError());
        }
        // Virtual state can only be set through an open handle; SDL counts it beside the backend's.
        _joystick = SDL3.SDL_OpenJoystick(Id);
    }

    public SDL_JoystickID Id { get; }

    /// <summary>The product name the backend reports for this pad.</summary>
    public string Name { get; }

    public bool Attached => _joystick != null;

    /// <summary>Every motor request that reached the pad, oldest first.</summary>
    public IReadOnlyList<(ushort Low, ushort High)> Rumbles => _rumbles;

    /// <summary>A pad SDL maps as a standard gamepad: buttons and axes numbered as SDL's gamepad enums.</summary>
    public static VirtualSdlPad AttachGamepad(string name = "Virtual Test Pad", bool rumbleWorks = true) =>
        new(name, SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, 0, rumbleWorks);

    /// <summary>A stick SDL has no gamepad mapping for: numbered buttons, axes and hats only.</summary>
    public static VirtualSdlPad AttachJoystick(
        string name = "Virtual Test Stick", int buttons = 12, int axes = 4, int hats = 1) =>
        new(name, SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK, buttons, axes, hats, rumbleWorks: true);

    public void SetButton(SDL_GamepadButton button, bool down) => SetButton((int)button, down);

    public void SetButton(int index, bool down) => Check(SDL3.SDL_SetJoystickVirtualButton(_joystick, index, down));

    /// <summary>−1..1 as SDL reports it (a stick's y grows downwards); triggers 0..1.</summary>
    public void SetAxis(SDL_GamepadAxis axis, float value)
    {
        // A virtual trigger spans the axis' whole range, released at its minimum.
        var trigger = axis is SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER;
        SetAxis((int)axis, trigger ? value * 2f - 1f : value);
    }

    /// <summary>−1..1 over the axis' whole range.</summary>
    public void SetAxis(int index, float value) => Check(SDL3.SDL_SetJoystickVirtualAxis(_joystick, index,
        (short)Math.Clamp(MathF.Round(value * short.MaxValue), short.MinValue, short.MaxValue)));

    public void SetHat(int index, byte hat) => Check(SDL3.SDL_SetJoystickVirtualHat(_joystick, index, hat));

    /// <summary>Unplugs the pad; the backend sees it gone at its next sample.</summary>
    public void Detach()
    {
        if (_joystick == null)
        {
            return;
        }
        SDL3.SDL_CloseJoystick(_joystick);
        _joystick = null;
        Check(SDL3.SDL_DetachVirtualJoystick(Id));
    }

    public void Dispose()
    {
        // A backend that quit SDL has unplugged every virtual pad already.
        if ((SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_JOYSTICK) & SDL_InitFlags.SDL_INIT_JOYSTICK) != 0)
        {
            Detach();
        }
        _joystick = null;
        Release();
    }

    private void Release()
    {
        if (_self.IsAllocated)
        {
            _self.Free();
        }
        Marshal.FreeCoTaskMem(_name);
        _name = IntPtr.Zero;
    }

    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("SDL refused a virtual joystick call: " + SDL3.SDL_GetError());
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnRumble(IntPtr userdata, ushort low, ushort high)
    {
        var pad = (VirtualSdlPad)GCHandle.FromIntPtr(userdata).Target!;
        pad._rumbles.Add((low, high));
        return pad._rumbleWorks;
    }
}
