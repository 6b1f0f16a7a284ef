using System.Runtime.CompilerServices;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;

namespace Zelka.Engine.Rendering;

/// <summary>
/// The rendering area's part of the frame that runs headless too: after every LateUpdate the follow cameras move,
/// then each camera's before-render notification; at the end of the frame the debug labels are dropped.
/// </summary>
internal sealed class RenderingSystem : IEngineSystem
{
    public static RenderingSystem Instance { get; } = new();

    public int Order => 100;

#pragma warning disable CA2255 // Engine areas plug into the frame when the engine assembly loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineSystems.Register(Instance);
        Resources.Resources.RegisterLoader(path => File.Exists(path + ".png") ? Texture2D.LoadPng(path + ".png") : null);
        Resources.Resources.RegisterLoader(path =>
        {
            var texture = File.Exists(path + ".png") ? Texture2D.LoadPng(path + ".png") : null;
            return texture == null ? null : Sprite.Create(texture);
        });
    }

    public void AfterLateUpdate()
    {
        FollowCamera.FollowAll(Time.DeltaTime);
        Camera.RaiseBeforeRender();
    }

    public void EndFrame() => DebugGui.Clear();

    public void Reset()
    {
        RenderRegistry.Reset();
        FollowCamera.ResetStatics();
        Camera.ResetStatics();
        ShaderGlobals.Reset();
        SortingLayers.Reset();
        Lighting2D.Reset();
        DebugGui.Clear();
        Screen.Reset();
    }
}
