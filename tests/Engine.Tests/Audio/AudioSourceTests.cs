/*
 * Checks what an AudioSource feeds into the shared mixer, by rendering blocks and comparing single
 * samples of clips with known values. A test opens a TestHost, builds a source, plays it, and then
 * steps frames or calls Render. Stepping also moves playback on when no device pulls the mixer.
 * The two filters at the end halve the sound or throw while it is processed.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using static Zelka.Engine.Tests.Audio.AudioFixtures;

namespace Zelka.Engine.Tests.Audio;

/// <summary>
/// The tests share the static AudioMixer.Shared. xUnit runs the tests of one collection one after
/// another, so no other test in it plays into the mixer meanwhile.
/// </summary>
[Collection("Engine statics")]
public sealed class AudioSourceTests
{
    private static AudioSource MakeSource(string name, Vector3 position, AudioClip clip)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void APlacedSourceIsHeardFromTheListenersPositionAndRightAxis()
    {
        using var host = new TestHost();
        var listenerObject = new SceneObject("Listener");
        listenerObject.AddComponent<AudioListener>();
        listenerObject.Transform.Position = new Vector3(10, 0, 0);
        // The source is 4 units to the listener's right. With a range of 2 to 6, a linear fall, (6
        // - 4) / (6 - 2), and an inverse one, 2 / 4, both give 0.5.
        var source = MakeSource("Alarm", new Vector3(14, 0, 0), Constant(1, 5));
        source.SpatialBlend = 1;
        source.MinDistance = 2;
        source.MaxDistance = 6;
        source.Play();
        host.Step();

        var heard = Render(AudioMixer.Shared, 64);
        // Samples are interleaved, left then right, so 100 and 101 are the two ears of frame 50.
        Assert.Equal(0, heard[100], 4);
        Assert.Equal(0.5f, heard[101], 4);

        // Turning the listener half round puts the sound in the other ear.
        listenerObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        host.Step();
        heard = Render(AudioMixer.Shared, 2048);
        // Frame 2000 of 2048 is read, so the check is of the level late in the block, not just
        // after the turn.
        Assert.Equal(0.5f, heard[4000], 4);
        Assert.Equal(0, heard[4001], 4);

        // Moving the source in front of the listener centres it, at full volume within the minimum distance.
        source.Transform.Position = new Vector3(10, 1, 0);
        host.Step();
        heard = Render(AudioMixer.Shared, 2048);
        // Equal power in both ears: 0.7071 squared, twice, adds up to 1.
        Assert.Equal(MathF.Sqrt(0.5f), heard[4000], 4);
        Assert.Equal(MathF.Sqrt(0.5f), heard[4001], 4);
    }

    [Fact]
    public void PlaybackAdvancesWithTheFramesWhenNoDevicePullsTheMixer()
    {
        using var host = new TestHost();
        var source = MakeSource("Shot", Vector3.Zero, Constant(0.5f, 0.1f));
        source.Play();
        Assert.True(source.IsPlaying);

        // Three steps of 1/60 s make 0.05 s. Four more reach about 0.117 s, past the end of the
        // 0.1 s clip, which stops the source and rewinds Time.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.Time, 3);

        host.Step(4);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWherePlayStartsAndStopRewinds()
    {
        using var host = new TestHost();
        var source = MakeSource("Music", Vector3.Zero, TimeRamp(1));
        source.Time = 0.6f;
        source.Play();

        // The ramp's value at each moment is its time in seconds, so the first sample tells where
        // playback began.
        Assert.Equal(0.6f, Render(AudioMixer.Shared, 16)[0], 4);
        source.Stop();
        Assert.Equal(0, source.Time);
        source.Play();
        Assert.Equal(0, Render(AudioMixer.Shared, 16)[0], 4);
    }

    [Fact]
    public void PlayScheduledWaitsForTheMixerClock()
    {
        using var host = new TestHost();
        var source = MakeSource("Intro", Vector3.Zero, Constant(1, 1));
        var startAt = AudioSettings.DspTime + 0.1;
        source.PlayScheduled(startAt);

        // A waiting source already counts as playing, but its Time stays 0. After 3 steps the
        // clock is 0.05 s on; after 9 it is 0.15 s on, so about 0.05 s of the clip has played.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);
        host.Step(6);
        Assert.InRange(source.Time, 0.045f, 0.06f);
    }

    [Fact]
    public void FilterComponentsOnTheSourcesObjectProcessItsSoundWhileEnabled()
    {
        using var host = new TestHost();
        var source = MakeSource("Voice", Vector3.Zero, Constant(0.5f, 5));
        var filter = source.SceneObject.AddComponent<HalvingFilter>();
        source.Play();

        Assert.Equal(0.25f, Render(AudioMixer.Shared, 16)[0], 5);

        filter.Enabled = false;
        // The change is only expected to be heard after a step, not within the same frame.
        host.Step();
        Assert.Equal(0.5f, Render(AudioMixer.Shared, 16)[0], 5);
    }

    [Fact]
    public void OneShotsLayerOverTheClipAndStopWithTheSource()
    {
        using var host = new TestHost();
        var source = MakeSource("Steps", Vector3.Zero, Constant(0.25f, 5));
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Constant(1, 1), 0.5f);

        // The clip gives 0.25 x 0.5 = 0.125. The one-shot is scaled by its own 0.5 and by the
        // source's volume: 1 x 0.5 x 0.5 = 0.25.
        Assert.Equal(0.125f + 0.25f, Render(AudioMixer.Shared, 16)[0], 5);
        source.Stop();
        Assert.Equal(0, Render(AudioMixer.Shared, 16)[0]);
    }

    [Fact]
    public void PlayingOnAnInactiveSourceWarnsAndPlaysNothing()
    {
        using var host = new TestHost();
        var source = MakeSource("Off", Vector3.Zero, Constant(1, 1));
        source.SceneObject.SetActive(false);
        using var capture = Log.Capture();

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Contains("'Off'", Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenTheObjectWakes()
    {
        using var host = new TestHost();
        // Built by hand because MakeSource turns PlayOnAwake off. The object is inactive while the
        // component is added, or it would wake before it had a clip.
        var obj = new SceneObject("Ambience");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Constant(1, 1);

        obj.SetActive(true);

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ADestroyedSourceLeavesTheMixer()
    {
        using var host = new TestHost();
        var source = MakeSource("Gone", Vector3.Zero, Constant(1, 1));
        source.Play();
        var before = AudioMixer.Shared.SourceCount;

        EngineObject.Destroy(source.SceneObject);
        // Destruction is deferred, so the source leaves the mixer only with this step.
        host.Step();

        Assert.Equal(before - 1, AudioMixer.Shared.SourceCount);
        Assert.Equal(0, Render(AudioMixer.Shared, 16)[0]);
    }

    [Fact]
    public void AnErrorOnTheAudioThreadIsLoggedOnTheMainThread()
    {
        using var host = new TestHost();
        var source = MakeSource("Broken", Vector3.Zero, Constant(1, 1));
        source.SceneObject.AddComponent<ThrowingFilter>();
        source.Play();
        using var capture = Log.Capture();

        // This step mixes the sound, which makes the filter throw, and must also bring the error
        // to the log exactly once.
        host.Step();

        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("filter broke", error.Message);
    }

    private sealed class HalvingFilter : Behaviour, IAudioFilter
    {
        public void ProcessAudio(Span<float> samples, int channels)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= 0.5f;
            }
        }
    }

    private sealed class ThrowingFilter : Behaviour, IAudioFilter
    {
        public void ProcessAudio(Span<float> samples, int channels) => throw new InvalidOperationException("filter broke");
    }
}
