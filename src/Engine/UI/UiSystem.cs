using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>Lays out the canvases after LateUpdate, so size-change callbacks run before drawing; drops UI state for a new host.</summary>
internal sealed class UiSystem : IEngineSystem
{
    public int Order => 100;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their systems when the engine loads.")]
    internal static void Register() => EngineSystems.Register(new UiSystem());

    public void AfterLateUpdate() => Canvas.ForceUpdateCanvases();

    public void Reset()
    {
        Canvas.ResetAll();
        EventSystem.ResetCurrent();
        SafeArea.Clear();
        TextLabel.DefaultFont = FixedAdvanceFontMetrics.Default;
        FontCodePoints.Clear();
    }
}
