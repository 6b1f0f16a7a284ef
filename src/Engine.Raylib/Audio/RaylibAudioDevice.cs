using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

namespace Zelka.Engine.Raylib.Audio;

/// <summary>
/// The sound output: one float stereo raylib stream whose callback pulls the engine's mixer on the audio
/// thread. Without an audio device the mixer keeps running silently from the frame loop instead.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    /// <summary>Frames per stream buffer: small, so a shot is heard within a few milliseconds.</summary>
    internal const int BufferFrames = 1024;

    // The native callback carries no user pointer, so the mixer it pulls is held here.
    private static AudioMixer? _pulled;

    private readonly AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the default audio device and starts pulling <see cref="AudioMixer.Shared"/>. Returns null, with a
    /// warning, when no device opens; the game then runs without sound.
    /// </summary>
    public static RaylibAudioDevice? TryStart()
    {
        if (_pulled is not null)
        {
            Log.Warning("[Audio] The audio device is already running.");
            return null;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("[Audio] No audio device could be opened; the game runs without sound.");
            return null;
        }
        var mixer = AudioMixer.Shared;
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            Log.Warning("[Audio] The audio device refused a float stereo stream; the game runs without sound.");
            return null;
        }
        _pulled = mixer;
        mixer.DrivenByDevice = true;
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
        return new RaylibAudioDevice(stream);
    }

    /// <summary>Stops the stream and closes the device; the mixer goes back to running from the frame loop.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        if (_pulled is not null)
        {
            _pulled.DrivenByDevice = false;
            _pulled = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var mixer = Volatile.Read(ref _pulled);
        // An exception must never cross back into native code: it would end the process.
        try
        {
            if (mixer is null)
            {
                output.Clear();
                return;
            }
            mixer.Render(output, (int)frames);
        }
        catch (Exception e)
        {
            output.Clear();
            mixer?.ReportAudioThreadError(e);
        }
    }
}
