using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Zelka.Engine.Core;

namespace Zelka.Engine.Audio;

/// <summary>
/// The audio area's part of the frame: after LateUpdate the listener and every source's position and filters
/// go to the mixer; at the end of the frame, while no device pulls the mixer, the frame's time is mixed into
/// nothing so playback advances as it would with sound, and errors caught on the audio thread are logged.
/// </summary>
internal sealed class AudioSystem : IEngineSystem
{
    public static AudioSystem Instance { get; } = new();

    public int Order => 100;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas join the frame when the engine loads.")]
    internal static void Register()
    {
        EngineSystems.Register(Instance);
        Resources.Resources.RegisterLoader(AudioClip.LoadResource);
    }

    public void AfterLateUpdate()
    {
        var mixer = AudioMixer.Shared;
        var listener = AudioListener.Current;
        if (listener.IsAlive())
        {
            mixer.SetListener(listener.Transform.Position, listener.Transform.Right);
        }
        var sources = AudioSource.Woken;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].SyncToMixer();
        }
    }

    public void EndFrame()
    {
        var mixer = AudioMixer.Shared;
        mixer.AdvanceSilently(Time.UnscaledDeltaTime);
        if (mixer.TryTakeAudioThreadError(out var error, out var count))
        {
            var more = count > 1 ? $" ({count - 1} more since the last frame)" : "";
            Log.Error($"[Audio] The audio thread caught {error.GetType().Name}: {error.Message}{more}");
        }
        var dropped = mixer.TakeDroppedCommandCount();
        if (dropped > 0)
        {
            Log.Warning($"[Audio] {dropped} playback requests were dropped: the audio thread is not keeping up.");
        }
    }

    public void Reset()
    {
        AudioSource.ResetAll();
        AudioListener.ResetAll();
        AudioMixer.Shared.SetListener(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX);
    }
}
