/*
 * Checks the bass boost on combat music both in the mixed output of a SegmentedBgmPlayer and by
 * passing known buffers to its voice filters. The tests raise the boost by dispatching
 * EnemyWeaponFired and then stepping the host, because the blend grows with stepped time. Expected
 * values come from decibel arithmetic or from a second calculation written out in the test.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelk48.SampleScene;
using static Zelka.Game.Tests.Sound.SoundFixture;

namespace Zelka.Game.Tests.Sound;

[Collection("Engine statics")]
public sealed class BgmCombatBassVoiceFilterTests
{
    private const int Rate = AudioSettings.DefaultOutputSampleRate;

    /// <summary>The music player playing a steady tone at the boost's centre, past its own scene load's hold and fade-in.</summary>
    private static SegmentedBgmPlayer BuildTonePlayer(SoundFixture fixture)
    {
        // Thirty seconds of mono tone, far longer than a test steps, so the clip's end stays out
        // of the measurement. At the boost's centre of 160 Hz the full gain shows directly in the
        // peak.
        var samples = new float[Rate * 30];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 160f * i / Rate);
        }
        SegmentedBgmPlayer? player = null;
        fixture.Host.BuildScene(() =>
        {
            new SceneObject("Listener").AddComponent<AudioListener>();
            player = new SceneObject("Music").AddComponent<SegmentedBgmPlayer>();
            player.bgmClip = new AudioClip("Tone", samples, 1, Rate);
        });
        fixture.Host.StepSeconds(0.4f);
        return player!;
    }

    /// <summary>The steady peak of the next stretch of mixed sound, after the filter has settled.</summary>
    private static float RenderedPeak()
    {
        // This first stretch is thrown away, since the filter's state still reflects the sound
        // before it.
        Render(4800);
        var heard = Render(4800);
        return heard.Max(MathF.Abs);
    }

    [Fact]
    public void TheRenderedBassBoostFollowsTheCombatBlend()
    {
        using var fixture = new SoundFixture();
        var player = BuildTonePlayer(fixture);
        var calm = RenderedPeak();
        // With no boost the peak is the tone's amplitude of 0.5 times the 0.28 playback level.
        Assert.Equal(0.5f * 0.28f, calm, 3);

        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.Zero);
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal(0.5f, player.CombatBassBlendDsp, 2);
        // Dividing by the playback volume leaves only the filter's gain. Half the blend means half
        // the decibels: 2.5 dB is a factor of about 1.33, so the peak is near 0.67. The full 5 dB
        // below gives about 1.78 and a peak near 0.89.
        var half = RenderedPeak() / player.PlaybackVolume;
        Assert.Equal(MathF.Pow(10f, 2.5f / 20f) * 0.5f, half, 2);

        fixture.Host.StepSeconds(0.6f);
        var full = RenderedPeak() / player.PlaybackVolume;
        Assert.Equal(MathF.Pow(10f, 5f / 20f) * 0.5f, full, 2);
    }

    [Fact]
    public void TheFilterIsThePeakingBiquadWhoseStateCarriesAcrossBuffersAndAResetClearsIt()
    {
        using var fixture = new SoundFixture();
        var player = BuildTonePlayer(fixture);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.Zero);
        // Long enough for the blend to reach its full value, so the filter runs with the same 5 dB
        // the reference calculation uses.
        fixture.Host.StepSeconds(1.2f);
        var filter = player.GetVoiceFilter(0)!;
        // Clears what the build's own playback left behind, so the filter starts at rest like z1
        // and z2 below.
        filter.ResetFilterState();

        var input = new float[2 * 512];
        for (var i = 0; i < input.Length; i += 2)
        {
            // Both channels get the same sample, so one pair of state values can stand for left
            // and right.
            input[i] = input[i + 1] = 0.3f * MathF.Sin(i * 0.01f) + 0.2f * MathF.Sin(i * 0.37f);
        }
        var whole = (float[])input.Clone();
        filter.ProcessAudio(whole, 2);

        // The same coefficients and state, step by step: the standard peaking-equalizer biquad in transposed direct form II.
        BgmCombatBassVoiceFilter.PeakingEqCoefficients(Math.Max(44100, Rate), 160f, 5f, 0.65f,
            out var b0, out var b1, out var b2, out var a1, out var a2);
        float z1 = 0f, z2 = 0f;
        for (var i = 0; i < input.Length; i += 2)
        {
            var x = input[i];
            var y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            Assert.Equal(y, whole[i], 5);
            Assert.Equal(y, whole[i + 1], 5);
        }

        // Split in two buffers, the second carries the first's state on.
        filter.ResetFilterState();
        var split = (float[])input.Clone();
        // 512 interleaved samples are 256 stereo frames, so the cut falls between frames and
        // exactly halves the input.
        filter.ProcessAudio(split.AsSpan(0, 512), 2);
        filter.ProcessAudio(split.AsSpan(512), 2);
        Assert.Equal(whole, split);

        // A reset (as the envelope's reset asks) makes the next buffer start from rest again.
        filter.ResetFilterState();
        var again = (float[])input.Clone();
        filter.ProcessAudio(again, 2);
        Assert.Equal(whole, again);

        // The envelope's own reset asks for the same.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        // The buffer must come back equal to the input and not to the boosted result: GameOver
        // also takes the boost away, without a frame being stepped in between.
        var afterGameOver = (float[])input.Clone();
        filter.ProcessAudio(afterGameOver, 2);
        Assert.Equal(input, afterGameOver);
    }

    [Fact]
    public void TheFilterPassesOddBuffersUntouchedAndWritesSilenceUnderTheUserMute()
    {
        using var fixture = new SoundFixture();
        var player = BuildTonePlayer(fixture);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.Zero);
        fixture.Host.StepSeconds(1.2f);
        var filter = player.GetVoiceFilter(1)!;

        // Eighteen samples form two whole frames of nine channels, so it is the channel count that
        // makes the filter leave them alone.
        var nine = Enumerable.Range(0, 18).Select(i => 0.1f * i).ToArray();
        var copy = (float[])nine.Clone();
        filter.ProcessAudio(copy, 9);
        Assert.Equal(nine, copy);

        // A filter on an object without a music player has no blend to follow and must pass the
        // sound through.
        var loose = new SceneObject("Loose").AddComponent<BgmCombatBassVoiceFilter>();
        copy = (float[])nine.Clone();
        loose.ProcessAudio(copy, 2);
        Assert.Equal(nine, copy);

        // The mute must win even though this filter is at full boost, replacing the samples with
        // zeros.
        SegmentedBgmPlayer.SetUserBgmMuted(true);
        copy = (float[])nine.Clone();
        filter.ProcessAudio(copy, 2);
        Assert.All(copy, sample => Assert.Equal(0f, sample));
    }

    /// <summary>
    /// Each row compares an out-of-range call with one already in range, so the limits are tested
    /// without spelling out coefficients. For example, 0.45 * 48000 = 21600 replaces a centre of
    /// 30000.
    /// </summary>
    [Theory]
    [InlineData(0f, 160f, 48000f, 160f)] // a rate reported as 0 is 48 kHz
    [InlineData(48000f, 30000f, 48000f, 21600f)] // the centre stays below 0.45 of the rate
    [InlineData(48000f, 5f, 48000f, 20f)] // and no lower than 20 Hz
    public void TheCoefficientsKeepTheRateAndCentreInRange(float rate, float centre, float sameRate, float sameCentre)
    {
        BgmCombatBassVoiceFilter.PeakingEqCoefficients(rate, centre, 5f, 0.65f,
            out var b0, out var b1, out var b2, out var a1, out var a2);
        BgmCombatBassVoiceFilter.PeakingEqCoefficients(sameRate, sameCentre, 5f, 0.65f,
            out var c0, out var c1, out var c2, out var d1, out var d2);

        Assert.Equal([c0, c1, c2, d1, d2], new[] { b0, b1, b2, a1, a2 });
    }
}
