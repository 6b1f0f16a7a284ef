using System.Runtime.InteropServices;
using Zelka.Engine.Core;

namespace Zelka.Engine.Raylib.Input;

/// <summary>
/// Mouse button presses one by one, as the X server reports them. raylib keeps only each button's state when a
/// frame ends, so a click that goes down and up between two frames (a touchpad tap always does) never shows
/// there. The presses come from XInput 2's raw events on a connection of our own; they are screen-wide, so the
/// caller decides whether the window had the pointer.
/// </summary>
internal sealed unsafe class X11MouseClicks : IDisposable
{
    public const int Left = 1;
    public const int Right = 2;
    public const int Middle = 4;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private XEvent _event;

    private X11MouseClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Null, with a warning, where there is no X display or it lacks XInput 2.</summary>
    public static X11MouseClicks? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                Log.Warning("[DesktopInput] No X display to read mouse clicks from; a click shorter than a frame may be missed.");
                return null;
            }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                Log.Warning("[DesktopInput] The X server has no XInput 2; a click shorter than a frame may be missed.");
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] = 1 << (XIRawButtonPress & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11MouseClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("[DesktopInput] Mouse clicks are read once a frame only (" + e.Message + ").");
            return null;
        }
    }

    /// <summary>The buttons (<see cref="Left"/>, <see cref="Right"/>, <see cref="Middle"/>) pressed since the last call.</summary>
    public int TakePresses()
    {
        var pressed = 0;
        fixed (XEvent* e = &_event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != _opcode
                    || XGetEventData(_display, cookie) == 0)
                {
                    continue;
                }
                if (cookie->Head.EvType == XIRawButtonPress)
                {
                    // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are wheel steps.
                    pressed |= ((XIRawEvent*)cookie->Data)->Detail switch
                    {
                        1 => Left,
                        2 => Middle,
                        3 => Right,
                        _ => 0,
                    };
                }
                XFreeEventData(_display, cookie);
            }
        }
        return pressed;
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Xlib's event union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
    }

    /// <summary>What every XInput 2 event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        public IntPtr Data;
    }

    /// <summary>The start of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, XEvent* e);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
