using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Zelka.Engine.Core;

namespace Zelka.Engine.Input;

/// <summary>Runs the input step at the very start of every frame, before anything reads input.</summary>
internal sealed class InputEngineSystem : IEngineSystem
{
    public int Order => -1000;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas join the frame when the engine assembly loads.")]
    internal static void RegisterWithEngine() => EngineSystems.Register(new InputEngineSystem());

    public void BeginFrame() => InputSystem.Update();

    public void Reset() => InputSystem.Reset();
}
