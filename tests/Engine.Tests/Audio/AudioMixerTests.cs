/*
 * Checks the audio mixer without a sound device, by rendering frames into a buffer and comparing
 * the samples with computed values. Each test creates a mixer and its sources, starts clips, and
 * calls Render, which is what moves playback forward. The output is interleaved stereo, so frame n
 * sits at indices 2n and 2n + 1. Constant clips show the applied gain directly, and time ramps
 * show the playback position. Without spatial blend, a mono clip reaches both sides at full level.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using static Zelka.Engine.Tests.Audio.AudioFixtures;

namespace Zelka.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Equal-power panning gives each side the square root of one half at the centre, so that the
    /// squares of both add up to 1.
    /// </summary>
    private static readonly float CentreGain = MathF.Sqrt(0.5f);

    [Fact]
    public void A1KhzToneAtHalfVolumeHasTheExpectedRms()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Volume = 0.5f;
        source.Play(Sine(1000, 1), 0);

        var output = Render(mixer, Rate / 2);

        // The RMS of a sine is its amplitude divided by the square root of 2, here about 0.354.
        // Half a second holds 500 whole periods, so no partial period skews the measurement.
        var expected = 0.5 / Math.Sqrt(2);
        Assert.Equal(expected, Rms(Channel(output, 0)), 3);
        Assert.Equal(expected, Rms(Channel(output, 1)), 3);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(11f, 0f)]
    [InlineData(30f, 0f)]
    public void PlacedSoundsFallOffLinearlyBetweenMinimumAndMaximumDistance(float distance, float gain)
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.SpatialBlend = 1;
        source.MinDistance = 1;
        source.MaxDistance = 11;
        // Straight ahead of a listener whose right ear points along +x: centred, so each side gets sqrt(1/2).
        source.Position = new Vector3(0, distance, 0);
        source.Play(Constant(1, 1), 0);

        var output = Render(mixer, 256);

        // The gain is (max - distance) / (max - min), held between 0 and 1: at distance 6 it is
        // (11 - 6) / 10 = 0.5. Indices 200 and 201 are the left and right samples of frame 100.
        Assert.Equal(gain * CentreGain, output[200], 4);
        Assert.Equal(gain * CentreGain, output[201], 4);
    }

    [Theory]
    [InlineData(5f, 1f, 0f, 1f)]
    [InlineData(-5f, 1f, 1f, 0f)]
    [InlineData(5f, -1f, 1f, 0f)]
    public void PlacedSoundsPanWithEqualPowerAlongTheListenersRightAxis(float x, float rightX, float left, float right)
    {
        var mixer = new AudioMixer();
        // The listener stands away from the origin, so only an offset taken relative to it gives
        // the right side. Turning the right axis round swaps the ears.
        mixer.SetListener(new Vector3(10, 10, 0), new Vector3(rightX, 0, 0));
        var source = mixer.CreateSource();
        source.SpatialBlend = 1;
        // The source is 5 units away, inside the minimum distance, so falloff stays at 1 and only
        // panning shows.
        source.MinDistance = 10;
        source.MaxDistance = 20;
        source.Position = new Vector3(10 + x, 10, 0);
        source.Play(Constant(1, 1), 0);

        var output = Render(mixer, 64);

        Assert.Equal(left, output[100], 4);
        Assert.Equal(right, output[101], 4);
    }

    [Fact]
    public void HalfwayToTheSideKeepsThePowerOfTheCentre()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.SpatialBlend = 1;
        source.MinDistance = 10;
        source.MaxDistance = 20;
        // This lies 45 degrees between straight ahead and the right, and still within the minimum
        // distance.
        source.Position = new Vector3(1, 1, 0);
        source.Play(Constant(1, 1), 0);

        var output = Render(mixer, 64);

        Assert.True(output[101] > output[100]);
        Assert.Equal(1, output[100] * output[100] + output[101] * output[101], 4);
    }

    [Fact]
    public void PitchTwoPlaysAClipInHalfItsDuration()
    {
        // The clip's rate is given as 44100 on its own, so duration must follow the clip's
        // frequency and not a count of output frames.
        var clip = Constant(1, 0.5f, frequency: 44100);
        var normal = new AudioMixer();
        var normalSource = normal.CreateSource();
        normalSource.Play(clip, 0);
        var doubled = new AudioMixer();
        var doubledSource = doubled.CreateSource();
        doubledSource.Pitch = 2;
        doubledSource.Play(clip, 0);

        var normalEnd = LastSoundingFrame(Render(normal, Rate));
        var doubledEnd = LastSoundingFrame(Render(doubled, Rate));

        // The helper returns an index, so a clip of exactly half a second ends at Rate / 2 - 1;
        // the range leaves a frame either way for resampling. Double pitch halves this.
        Assert.InRange(normalEnd, Rate / 2 - 2, Rate / 2);
        Assert.InRange(doubledEnd, Rate / 4 - 2, Rate / 4);
        Assert.False(doubledSource.IsPlaying);
    }

    [Fact]
    public void PlayStartsAtTheChosenTimeOfTheClip()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Play(TimeRamp(2), 0.5);

        // The start time can be read before anything has been rendered.
        Assert.Equal(0.5, source.Time, 6);
        var output = Render(mixer, 4800);

        Assert.Equal(0.5f, output[0], 4);
        Assert.Equal(0.5f + 4799f / Rate, output[2 * 4799], 4);
        // 4800 frames are a tenth of a second at the output rate, added to the start at 0.5.
        Assert.Equal(0.6, source.Time, 4);
    }

    [Fact]
    public void SeekingMovesPlaybackAndAStoppedSourceStartsWhereItWasSet()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        var clip = TimeRamp(2);
        source.Play(clip, 0);
        Render(mixer, 480);

        source.Seek(clip, 0.75);
        // A seek shows in Time at once, without waiting for the next render.
        Assert.Equal(0.75, source.Time, 6);
        Assert.Equal(0.75f, Render(mixer, 16)[0], 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        // Seeking a stopped source only sets its position: rendering afterwards neither starts it
        // nor moves it on.
        source.Seek(clip, 1.25);
        Render(mixer, 16);
        Assert.Equal(1.25, source.Time, 6);
    }

    [Fact]
    public void ScheduledPlayBeginsOnTheExactMixerFrame()
    {
        var mixer = new AudioMixer();
        // Moves the mixer's clock on first. The start frame counts from the beginning of the
        // mixer, so 1100 falls on frame 1000 of the next buffer.
        Render(mixer, 100);
        var source = mixer.CreateSource();
        source.Play(Constant(1, 1), 0, startFrame: 1100);

        // A source waiting for its scheduled frame already counts as playing.
        Assert.True(source.IsPlaying);
        var output = Render(mixer, 2048);

        Assert.Equal(0, output[2 * 999]);
        Assert.Equal(1, output[2 * 1000]);
        // DspTime is in seconds; multiplied by the rate, it gives the frames rendered so far.
        Assert.Equal(100 + 2048, mixer.DspTime * Rate, 6);
    }

    [Fact]
    public void PlayStateAndTimeReachTheMainThread()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Play(Constant(1, 0.2f), 0);
        Assert.True(source.IsPlaying);

        Render(mixer, 4800);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1, source.Time, 6);

        source.Pause();
        Assert.False(source.IsPlaying);
        // The helper returns -1 for silence, so adding 1 gives 0 only if the paused source sounded
        // in no frame.
        Assert.Equal(0, LastSoundingFrame(Render(mixer, 4800)) + 1);
        Assert.Equal(0.1, source.Time, 6);

        source.UnPause();
        Assert.True(source.IsPlaying);
        // Only a tenth of a second of the clip is left, so a full second runs past its end, which
        // stops the source and sets its time back to 0.
        Render(mixer, Rate);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void AFilterSeesInterleavedStereoAfterTheVolumeAndItsOutputIsWhatIsMixed()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Volume = 0.5f;
        source.SpatialBlend = 1;
        source.MinDistance = 10;
        source.MaxDistance = 20;
        source.Position = new Vector3(3, 0, 0);
        var filter = new RecordingFilter(replaceWith: -0.25f);
        source.Filters = [filter];
        source.Play(Constant(1, 1), 0);

        var output = Render(mixer, 512);

        Assert.Equal(2, filter.Channels);
        // 512 frames of two channels arrive as one block. The filter keeps only its latest call,
        // so a split render would leave a shorter array.
        Assert.Equal(1024, filter.Seen.Length);
        // The source is directly to the right, so the left sample is 0 and the right one is the
        // volume of 0.5. The filter therefore runs after volume and panning, and the -0.25 it
        // writes reaches the output with no further gain.
        Assert.Equal(0, filter.Seen[100], 4);
        Assert.Equal(0.5f, filter.Seen[101], 4);
        Assert.All(output, s => Assert.Equal(-0.25f, s));
    }

    [Fact]
    public void AThrowingFilterIsReportedAndTheRestOfTheMixGoesOn()
    {
        var mixer = new AudioMixer();
        var broken = mixer.CreateSource();
        broken.Filters = [new ThrowingFilter()];
        broken.Play(Constant(1, 1), 0);
        var fine = mixer.CreateSource();
        fine.Volume = 0.25f;
        fine.Play(Constant(1, 1), 0);

        var output = Render(mixer, 64);

        Assert.True(mixer.TryTakeAudioThreadError(out var error, out var count));
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(1, count);
        // The broken filter throws before touching its samples, so that source is still mixed
        // unfiltered: 1 + 0.25 is clipped to 1.
        Assert.Equal(1, output[0]);
        // Taking the error also clears it, so a second call has nothing to report.
        Assert.False(mixer.TryTakeAudioThreadError(out _, out _));
    }

    [Fact]
    public void ALoopWrapsOntoItsStartWithoutADiscontinuity()
    {
        // 441 Hz at 44100 Hz: 4400 frames hold exactly 44 periods, resampled to the output rate.
        const float hertz = 441;
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Loop = true;
        source.Play(Sine(hertz, 4400f / 44100, 44100), 0);

        // Half a second of output takes the clip of about a tenth of a second past its end several
        // times.
        var left = Channel(Render(mixer, Rate / 2), 0);

        var largestStep = 0f;
        for (var i = 1; i < left.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(left[i] - left[i - 1]));
        }
        // A unit sine changes by at most 2 * pi * hertz / Rate per frame, about 0.058 here. A jump
        // at the wrap would break the upper bound, and the lower bound shows that the tone really
        // sounded.
        var steepestSine = 2 * MathF.PI * hertz / Rate;
        Assert.InRange(largestStep, steepestSine * 0.9f, steepestSine * 1.02f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SixtyFourVoicesSoundTogether()
    {
        var mixer = new AudioMixer();
        var sources = new List<MixerSource>();
        for (var i = 0; i < 64; i++)
        {
            var source = mixer.CreateSource();
            // 64 voices of 1/128 add up to 0.5, below full scale, so clipping cannot hide a wrong
            // number of voices.
            source.Play(Constant(1f / 128, 1), 0);
            sources.Add(source);
        }

        var output = Render(mixer, 2048);

        Assert.All(output, s => Assert.Equal(0.5f, s, 5));
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void OneShotsLayerOnASourceAtTheirVolumeScale()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        source.Volume = 0.5f;
        source.Play(Constant(0.5f, 1), 0);
        source.PlayOneShot(Constant(1, 0.01f), 0.5f);
        source.PlayOneShot(Constant(1, 0.01f), 0.5f);

        var output = Render(mixer, 960);

        // The clip gives 0.5 * 0.5 = 0.25, and each one-shot gives 1 * 0.5 * 0.5 = 0.25, since the
        // source volume and the volume scale multiply.
        Assert.Equal(0.25f + 2 * 0.25f, output[0], 5);
        // The one-shots last a hundredth of a second, 480 frames, so by frame 959 only the clip is
        // left.
        Assert.Equal(0.25f, output[2 * 959], 5);
    }

    [Fact]
    public void MoreOneShotsThanVoicesReplaceTheOldest()
    {
        var mixer = new AudioMixer();
        var source = mixer.CreateSource();
        for (var i = 0; i < MixerSource.OneShotVoices + 3; i++)
        {
            source.PlayOneShot(Constant(0.1f, 1), 1);
        }

        // Each one-shot adds 0.1, so the level counts the voices that sound. No clip is playing,
        // which shows that one-shots do not need one.
        Assert.Equal(0.1f * MixerSource.OneShotVoices, Render(mixer, 16)[0], 5);
    }

    [Fact]
    public void SoundBeyondFullScaleIsClipped()
    {
        var mixer = new AudioMixer();
        for (var i = 0; i < 3; i++)
        {
            mixer.CreateSource().Play(Constant(-0.5f, 1), 0);
        }

        // The three sources add up to -1.5, which is limited to -1.
        Assert.Equal(-1, Render(mixer, 16)[0]);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        var mixer = new AudioMixer();
        for (var i = 0; i < 32; i++)
        {
            var source = mixer.CreateSource();
            source.SpatialBlend = 1;
            source.Position = new Vector3(i, 2, 0);
            source.Loop = true;
            // With null, the filter records the samples and leaves them unchanged, so filters take
            // part in the measured path without altering the mix.
            source.Filters = [new RecordingFilter(replaceWith: null)];
            source.Play(Sine(220 + i, 0.3f, 44100), 0);
            source.PlayOneShot(Sine(500, 0.1f), 0.5f);
        }
        var buffer = new float[2 * 1024];
        // Renders once before measuring, so that first-use allocations, such as each filter's
        // recording array, are not counted. The block size must match the measured renders, or the
        // filters would allocate again.
        mixer.Render(buffer, 1024);

        // A mix that allocates does so in every window; the runtime's own one-off work (tiering) shows in one at most.
        var fewest = long.MaxValue;
        // Stops at the first window without allocations. The counter covers this thread only,
        // which is the one that renders.
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                mixer.Render(buffer, 1024);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Keeps a copy of the latest block as it arrived, taken before any replacement overwrites it.
    /// The array is reused while the block length stays the same, which RenderingAllocatesNothing
    /// depends on.
    /// </summary>
    private sealed class RecordingFilter(float? replaceWith) : IAudioFilter
    {
        public int Channels { get; private set; }

        public float[] Seen { get; private set; } = [];

        public void ProcessAudio(Span<float> samples, int channels)
        {
            Channels = channels;
            if (Seen.Length != samples.Length)
            {
                Seen = new float[samples.Length];
            }
            samples.CopyTo(Seen);
            if (replaceWith is { } value)
            {
                samples.Fill(value);
            }
        }
    }

    private sealed class ThrowingFilter : IAudioFilter
    {
        public void ProcessAudio(Span<float> samples, int channels) => throw new InvalidOperationException("broken");
    }
}
