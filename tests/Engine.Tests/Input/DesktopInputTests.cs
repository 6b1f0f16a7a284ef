using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Raylib.Input;

namespace Zelka.Engine.Tests.Input;

[Collection("Engine statics")]
public sealed class DesktopInputTests
{
    [Fact]
    public void TheDesktopBackendOwnsAKeyboardAndAMouseUntilDisposedAndSurvivesAHostReset()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var input = new DesktopInput();
        try
        {
            Assert.Same(input, InputSystem.Backend);
            var keyboard = Keyboard.Current;
            Assert.NotNull(keyboard);
            Assert.NotNull(Mouse.Current);

            InputSystem.Reset();
            Assert.Null(Keyboard.Current);
            InputSystem.Update();
            Assert.Same(keyboard, Keyboard.Current);
            Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            input.Dispose();
        }
        Assert.Null(InputSystem.Backend);
        Assert.Null(Keyboard.Current);
        Assert.Null(Mouse.Current);
    }
}
