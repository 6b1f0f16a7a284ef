/*
 * Drives on-screen controls against a virtual gamepad and checks what the input system, an action
 * and the log show for it. Each test opens a TestHost, adds TestControl components to scene
 * objects, sets a control path and sends values, and host.Step() must run before a sent value can
 * be read back. Static state such as InputSystem.Backend is replaced along the way, so the class
 * joins the "Engine statics" collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

namespace Zelka.Engine.Tests.Input;

[Collection("Engine statics")]
public sealed class OnScreenControlTests
{
    [Fact]
    public void AStickFeedsTheVirtualPadThroughTheFrameAndRestsWhenDisabled()
    {
        using var host = new TestHost();
        var backend = new ScriptedInputBackend();
        InputSystem.Backend = backend;
        var physical = backend.AddGamepad();
        var move = InputFixture.LoadShippedAsset().FindAction("Player/Move")!;
        move.Enable();
        var stick = new SceneObject("Move Joystick").AddComponent<TestControl>();
        var exit = new SceneObject("Exit Hold Button").AddComponent<TestControl>();
        stick.ControlPath = "<Gamepad>/leftStick";
        exit.ControlPath = "<Gamepad>/start";
        // Fetched after both paths are set, because the two controls share this one pad: one
        // writes its stick, the other its start button.
        var pad = InputSystem.VirtualGamepad!;
        Assert.Equal("Virtual", pad.InterfaceName);

        stick.Send(new Vector2(0.5f, -0.5f));
        exit.Send(1f);
        Assert.Equal(Vector2.Zero, pad.LeftStick.Value); // written values show from the next frame
        host.Step();
        Assert.Equal(new Vector2(0.5f, -0.5f), pad.LeftStick.Value);
        Assert.True(pad.StartButton.WasPressedThisFrame);
        Assert.Equal(new Vector2(0.5f, -0.5f), move.ReadValue<Vector2>());
        Assert.Same(pad.LeftStick, move.ActiveControl);
        Assert.Same(pad, Gamepad.Current);
        Assert.NotSame(physical, Gamepad.Current);

        // Disabling one control rests only its own stick. The start button stays held and the pad
        // stays in place, since the exit control is still enabled.
        stick.Enabled = false;
        host.Step();
        Assert.Equal(Vector2.Zero, pad.LeftStick.Value);
        Assert.True(pad.StartButton.IsPressed);
        Assert.Same(pad, InputSystem.VirtualGamepad);

        // With the last control disabled the pad goes at once, without a Step, and Current falls
        // back to the physical pad.
        exit.Enabled = false;
        Assert.Null(InputSystem.VirtualGamepad);
        Assert.Equal([physical], Gamepad.All);
        Assert.Same(physical, Gamepad.Current);
    }

    [Fact]
    public void APathThatNamesNoVirtualPadControlIsLoggedAndWritesNothing()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var control = new SceneObject("Stick").AddComponent<TestControl>();

        // The count of 2 below is one error for each bad path, so the Send in between must not log
        // a third.
        control.ControlPath = "<Gamepad>/wheel";
        control.Send(Vector2.One);
        control.ControlPath = "<Keyboard>/e";

        Assert.Null(control.Control);
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[TestControl]")));
    }

    [Fact]
    public void SendingAFloatToAStickIsLogged()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var control = new SceneObject("Stick").AddComponent<TestControl>();
        control.ControlPath = "<Gamepad>/rightStick";

        control.Send(1f);

        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Context == control);
    }

    [Fact]
    public void TheEngineFrameSamplesTheBackend()
    {
        using var host = new TestHost();
        var backend = new ScriptedInputBackend();
        InputSystem.Backend = backend;
        var keyboard = backend.AddKeyboard();

        // The key is scripted before the Step, since the press becomes visible only once the frame
        // has sampled the backend.
        backend.SetKey(Key.Space, true);
        host.Step();

        Assert.True(keyboard[Key.Space].WasPressedThisFrame);
    }

    private sealed class TestControl : OnScreenControl
    {
        private string? _path;

        protected override string? controlPathInternal
        {
            get => _path;
            set => _path = value;
        }

        public void Send(Vector2 value) => SendValueToControl(value);

        public void Send(float value) => SendValueToControl(value);
    }
}
