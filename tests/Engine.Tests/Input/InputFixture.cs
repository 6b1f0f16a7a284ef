using Zelka.Engine.Input;

namespace Zelka.Engine.Tests.Input;

/// <summary>Fresh input state with a scripted backend; <see cref="Step"/> runs one frame's input step.</summary>
internal sealed class InputFixture : IDisposable
{
    public InputFixture()
    {
        InputSystem.Reset();
        InputSystem.Backend = Backend;
    }

    public ScriptedInputBackend Backend { get; } = new();

    public static InputActionAsset LoadShippedAsset() =>
        InputActionAsset.Load(Path.Combine(TestPaths.Content, "input", "ZelkInputActions.json"))!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            InputSystem.Update();
        }
    }

    public void Dispose() => InputSystem.Reset();
}
