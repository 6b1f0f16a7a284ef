using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Raylib.Input;
using Zelka.Engine.Tests.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zelka.Engine.Tests.Input;

/// <summary>Clicks made through the X server's test extension into the real window, between two frames.</summary>
[Collection("Display")]
public sealed class DesktopMouseClickTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, "leftButton")]
    [InlineData(2, "middleButton")]
    [InlineData(3, "rightButton")]
    public void AClickWhosePressAndReleaseFallBetweenTwoFramesIsPressedForOneFrame(uint xButton, string control)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: no DISPLAY (run under xvfb-run -a).");
            return;
        }
        // XInput 2 is what the backend reads clicks from, XTest what this test makes them with.
        if (!NativeLibrary.TryLoad("libXi.so.6", out _) || !NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            output.WriteLine("Skipped: libXi.so.6 or libXtst.so.6 is missing (apt-get install libxi6 libxtst6).");
            return;
        }
        using var display = DisplayWindow.Open();
        using var input = new DesktopInput();
        using var fake = new FakeMouse();
        var host = display.Host;
        var button = Assert.IsType<ButtonControl>(Mouse.Current!.TryGetChild(control));

        // The other test project opens its windows on the same display, and a window of its own drawn over ours
        // takes the pointer and the focus, so the click is rightly not ours. Such a try is made again; a try that
        // kept the window and still did not see the click exactly once fails.
        for (var attempt = 1; ; attempt++)
        {
            var (counts, keptWindow) = ClickOnce(host, fake, button, xButton);
            if (keptWindow || attempt == 5)
            {
                Assert.True(keptWindow, "another window kept the pointer in every try");
                Assert.Equal((1, 1, 1), counts);
                return;
            }
            output.WriteLine($"Try {attempt}: another window took the pointer or the focus; trying again.");
        }
    }

    private static ((int PressedFrames, int Presses, int Releases) Counts, bool KeptWindow) ClickOnce(
        GameHost host, FakeMouse fake, ButtonControl button, uint xButton)
    {
        RL.SetWindowFocused();
        var window = RL.GetWindowPosition();
        fake.MoveTo((int)window.X + RL.GetScreenWidth() / 2, (int)window.Y + RL.GetScreenHeight() / 2);
        for (var i = 0; i < 30 && !HasWindow(); i++)
        {
            host.Frame(1f / 60f);
        }
        var keptWindow = HasWindow();

        fake.Click(xButton);
        int pressedFrames = 0, presses = 0, releases = 0;
        // The server hands the click to our reader's connection a moment after the fake connection's sync, and
        // a busy machine can draw many frames in that moment: wait for it a generous number of frames, then a few
        // more to see that nothing else arrives.
        for (var i = 0; i < 600 && releases == 0; i++)
        {
            Step();
        }
        for (var i = 0; i < 6; i++)
        {
            Step();
        }
        return ((pressedFrames, presses, releases), keptWindow);

        void Step()
        {
            host.Frame(1f / 60f);
            keptWindow &= HasWindow();
            pressedFrames += button.IsPressed ? 1 : 0;
            presses += button.WasPressedThisFrame ? 1 : 0;
            releases += button.WasReleasedThisFrame ? 1 : 0;
        }
    }

    private static bool HasWindow() => RL.IsCursorOnScreen() && RL.IsWindowFocused();

    /// <summary>A connection of the test's own that makes the server play pointer input.</summary>
    private sealed class FakeMouse : IDisposable
    {
        private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XSync(_display, 0);
        }

        /// <summary>Down and up at once: both reach the window before its next look at the mouse.</summary>
        public void Click(uint button)
        {
            XTestFakeButtonEvent(_display, button, 1, 0);
            XTestFakeButtonEvent(_display, button, 0, 0);
            XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, int discard);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    }
}
