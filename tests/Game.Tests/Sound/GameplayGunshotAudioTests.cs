/*
 * Checks the mixer behind one-shot game sounds: the level a sound reaches, when the mixer comes
 * into being, which requests are dropped and which voice gets reused. A test makes its
 * SoundFixture first, asks for sounds through the static Play, then judges the rendered samples or
 * the state of the mixer's voices. GetOrCreate runs ahead of Play where a test has to set or watch
 * the mixer; otherwise Play makes one itself.
 */
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelk48.SampleScene;
using static Zelka.Game.Tests.Sound.SoundFixture;

namespace Zelka.Game.Tests.Sound;

/// <summary>
/// The mixer is found through static engine state, and xUnit runs the classes of one collection one
/// after another, so these tests cannot disturb their neighbours in it.
/// </summary>
[Collection("Engine statics")]
public sealed class GameplayGunshotAudioTests
{
    /// <summary>
    /// The level is 0.58 x trim x scale, with both factors limited first. In the fourth row 0.58 x
    /// 2 x 0.5 gives 0.58, where an unlimited trim of 3 would give 0.87.
    /// </summary>
    [Theory]
    [InlineData(GameplayGunshotAudio.PlaybackRoute.PlayerWeaponFire, 1f, 0.72f, 0.58f * 0.72f)]
    [InlineData(GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire, 0.5f, 0.72f, 0.58f * 0.72f * 0.5f)]
    [InlineData(GameplayGunshotAudio.PlaybackRoute.Other, 1f, 0.72f, 0.58f)]
    [InlineData(GameplayGunshotAudio.PlaybackRoute.PlayerWeaponFire, 0.5f, 3f, 0.58f)] // a trim of 3 acts as 2
    [InlineData(GameplayGunshotAudio.PlaybackRoute.Other, 9f, 0.72f, 1f)] // a scale of 9 acts as 4, and the level caps at 1
    [InlineData(GameplayGunshotAudio.PlaybackRoute.EnemyWeaponFire, 4f, 0.72f, 1f)] // 0.58 x 0.72 x 4 plays at 1
    public void AOneShotSoundsAtTheMasterVolumeTimesItsRouteTrimAndScale(
        GameplayGunshotAudio.PlaybackRoute route, float scale, float trim, float expected)
    {
        using var fixture = new SoundFixture();
        var mixer = GameplayGunshotAudio.GetOrCreate();
        // Both weapon trims get the same value, so a row for the Other route also shows that
        // neither trim touches it.
        mixer.playerWeaponFireVolumeScale = trim;
        mixer.enemyWeaponFireVolumeScale = trim;

        // A clip that is 1 throughout makes the rendered sample equal to the gain itself.
        GameplayGunshotAudio.Play(Constant(1f, 1f), scale, route);

        var heard = Render(16);
        Assert.Equal(expected, heard[0], 4);
        Assert.Equal(expected, heard[1], 4);
    }

    [Fact]
    public void TheFirstSoundWithoutAMixerMakesThePersistentMixerWithItsDefaults()
    {
        using var fixture = new SoundFixture();
        Assert.Null(SceneObject.FindFirst<GameplayGunshotAudio>());

        GameplayGunshotAudio.Play(Constant(1f, 1f), 1f, GameplayGunshotAudio.PlaybackRoute.Other);

        var mixer = SceneObject.FindFirst<GameplayGunshotAudio>();
        Assert.NotNull(mixer);
        Assert.Equal(GameplayGunshotAudio.ObjectName, mixer.SceneObject.Name);
        Assert.Equal(0.58f, mixer.masterVolumeMultiplier);
        Assert.Equal(10, mixer.Voices.Count);
        Assert.All(mixer.Voices, voice => Assert.Equal(0f, voice.SpatialBlend));

        fixture.Host.BuildScene(() => { }, "Next");
        Assert.True(mixer.IsAlive());
        Assert.Same(mixer, SceneObject.FindFirst<GameplayGunshotAudio>());
    }

    [Fact]
    public void NothingPlaysForAMissingClipANonPositiveScaleOrASilencedMixer()
    {
        using var fixture = new SoundFixture();
        using var capture = Log.Capture();
        GameplayGunshotAudio.Play(null, 1f, GameplayGunshotAudio.PlaybackRoute.Other);
        GameplayGunshotAudio.Play(Constant(1f, 1f), 0f, GameplayGunshotAudio.PlaybackRoute.Other);
        // No mixer exists yet, which shows that both requests were dropped before one was made.
        Assert.Null(SceneObject.FindFirst<GameplayGunshotAudio>());

        GameplayGunshotAudio.GetOrCreate().masterVolumeMultiplier = 0f;
        GameplayGunshotAudio.Play(Constant(1f, 1f), 1f, GameplayGunshotAudio.PlaybackRoute.Other);

        Assert.All(Render(16), sample => Assert.Equal(0f, sample));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void WithEveryVoiceBusyTheVoiceThatStartedFirstIsTakenButAFinishedVoiceComesFirst()
    {
        using var fixture = new SoundFixture();
        var mixer = GameplayGunshotAudio.GetOrCreate();
        var clips = new AudioClip[10];
        // A frame between the shots gives each its own start time, so "started first" has one
        // answer. Shot i lands in voice i.
        for (var i = 0; i < clips.Length; i++)
        {
            // The fifth sound is short and ends before the others.
            clips[i] = Constant(0.01f, i == 4 ? 0.2f : 5f, name: "Shot" + i);
            GameplayGunshotAudio.Play(clips[i], 1f, GameplayGunshotAudio.PlaybackRoute.Other);
            fixture.Host.Step();
        }
        Assert.All(mixer.Voices, voice => Assert.NotNull(voice.Clip));
        // Long enough for the 0.2 s clip to end while the 5 s clips go on.
        fixture.Host.Step(12);
        Assert.False(mixer.Voices[4].IsPlaying);

        var reuse = Constant(0.01f, 5f, name: "Reuse");
        GameplayGunshotAudio.Play(reuse, 1f, GameplayGunshotAudio.PlaybackRoute.Other);
        Assert.Same(reuse, mixer.Voices[4].Clip);
        Assert.Same(clips[0], mixer.Voices[0].Clip);

        // Voice 4 is busy again, so all ten are taken and voice 0 holds the oldest sound. Its time
        // of 0 afterwards shows a restart from the beginning of the new clip.
        var eleventh = Constant(0.01f, 5f, name: "Eleventh");
        GameplayGunshotAudio.Play(eleventh, 1f, GameplayGunshotAudio.PlaybackRoute.Other);
        Assert.Same(eleventh, mixer.Voices[0].Clip);
        Assert.True(mixer.Voices[0].IsPlaying);
        Assert.Equal(0f, mixer.Voices[0].Time, 3);
        Assert.Same(clips[1], mixer.Voices[1].Clip);
    }
}
