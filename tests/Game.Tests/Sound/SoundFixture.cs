using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Storage;
using Zelk48.Platform;

namespace Zelka.Game.Tests.Sound;

/// <summary>
/// A headless host with scripted input, a private data folder and the sound and haptics statics reset;
/// the mixer is rendered by hand into buffers.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    private readonly IInputBackend? _previousBackend;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "zelka-sound-tests", Guid.NewGuid().ToString("N"));

    public SoundFixture()
    {
        Host = new TestHost(_dataPath);
        Prefs.Reload();
        Haptics.ResetForTests();
        _previousBackend = InputSystem.Backend;
        InputSystem.Backend = Input;
        // Past the very first frame, so real-time stamps are positive.
        Host.Step();
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Input { get; } = new();

    /// <summary>A mono clip holding one value throughout.</summary>
    public static AudioClip Constant(float value, float seconds, int frequency = 48000, string name = "Constant")
    {
        var samples = new float[(int)(seconds * frequency)];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, 1, frequency);
    }

    /// <summary>A mono clip whose every sample is its own time in seconds, so what plays tells where it plays from.</summary>
    public static AudioClip TimeRamp(float seconds, int frequency = 1000)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)i / frequency;
        }
        return new AudioClip("Ramp", samples, 1, frequency);
    }

    /// <summary>Interleaved stereo of the next <paramref name="frames"/> frames of the shared mixer.</summary>
    public static float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        AudioMixer.Shared.Render(buffer, frames);
        return buffer;
    }

    public void Dispose()
    {
        Host.BuildScene(() => { }, "Teardown");
        InputSystem.Backend = _previousBackend;
        Haptics.ResetForTests();
        Host.Dispose();
        Prefs.Reload();
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }
}
