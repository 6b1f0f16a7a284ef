/*
 * Checks the music player that cuts one clip into intro, loop and outro and passes the sound
 * between two voices with short cross-fades. Tests build it through BuildPlayer, move the host's
 * clock in steps, and steer it with bus events, the M key or static calls such as
 * NotifyGameplayReloadStarted. They then read its phase, the voices' times and volumes, or the
 * rendered samples. A TimeRamp clip makes a sample tell its position in the clip, while a Constant
 * clip makes it tell the level. Combat tests first step past the hold that follows a scene load,
 * because shots from before its end are forgotten.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelk48.SampleScene;
using static Zelka.Game.Tests.Sound.SoundFixture;

namespace Zelka.Game.Tests.Sound;

/// <summary>
/// The player is held in a static Instance, and its mute switch and the event bus are static too,
/// so these tests must not overlap with others that touch them.
/// </summary>
[Collection("Engine statics")]
public sealed class SegmentedBgmPlayerTests
{
    /// <summary>The music player in a scene of its own, with a listener at the origin.</summary>
    private static SegmentedBgmPlayer BuildPlayer(SoundFixture fixture, AudioClip? clip, Action<SegmentedBgmPlayer>? configure = null,
        bool withListener = true)
    {
        SegmentedBgmPlayer? player = null;
        fixture.Host.BuildScene(() =>
        {
            if (withListener)
            {
                new SceneObject("Listener").AddComponent<AudioListener>();
            }
            var obj = new SceneObject("Music");
            player = obj.AddComponent<SegmentedBgmPlayer>();
            // The clip and the segment times must be set inside the callback: when BuildScene
            // returns, a player with a clip is already in its intro.
            player.bgmClip = clip;
            configure?.Invoke(player);
        });
        return player!;
    }

    /// <summary>Past the scene load's hold, after which the envelope forgets earlier shots.</summary>
    private static void Settle(SoundFixture fixture) => fixture.Host.StepSeconds(0.2f);

    /// <summary>A six-second piece: intro 0-1 s, loop 1-3 s, outro from 3 s.</summary>
    private static void ShortSegments(SegmentedBgmPlayer player)
    {
        // The outro starts exactly where the loop ends, so a loop voice that missed its wrap would
        // run straight into the outro. That leaves 3 s of outro in a six-second clip.
        player.introStartSeconds = 0f;
        player.loopStartSeconds = 1f;
        player.loopEndSeconds = 3f;
        player.outroStartSeconds = 3f;
    }

    [Fact]
    public void TheIntroHandsOverToTheLoopWhichWrapsOntoItsStartOnTheOtherVoiceAndTheOutroPlaysOnce()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        var voice0 = player.GetVoice(0)!;
        var voice1 = player.GetVoice(1)!;
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Intro, player.Phase);
        Assert.True(voice0.IsPlaying);
        Assert.False(voice1.IsPlaying);

        // The intro voice reaches 1 - 0.08 s: the other voice enters at the loop start, silent, and fades up.
        Assert.True(fixture.Host.StepUntil(() => player.InCrossFade, 300, 0.005f));
        // The fade starts on the first frame at or past 0.92 s, so the range leaves room for a few
        // 0.005 s frames of overshoot.
        Assert.InRange(voice0.Time, 0.92f, 0.935f);
        Assert.Equal(0.08f, player.CrossFadeDuration, 4);
        Assert.True(voice1.IsPlaying);
        Assert.Equal(1f, voice1.Time, 2);
        // Eight frames make 0.04 s, half of the fade. Both voices sound, and their volumes add up
        // to the full level, so the music neither dips nor swells.
        fixture.Host.Step(8, 0.005f);
        Assert.Equal(player.PlaybackVolume, voice0.Volume + voice1.Volume, 4);
        Assert.True(voice1.Volume > 0f && voice0.Volume > 0f);

        // The limit of 40 frames is 0.2 s, well over the 0.08 s the fade takes.
        Assert.True(fixture.Host.StepUntil(() => !player.InCrossFade, 40, 0.005f));
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Loop, player.Phase);
        Assert.False(voice0.IsPlaying);
        Assert.Equal(player.PlaybackVolume, voice1.Volume, 5);

        // The loop voice reaches 3 - 0.08 s: voice 0 takes over at 1 s again.
        Assert.True(fixture.Host.StepUntil(() => player.InCrossFade, 500, 0.005f));
        Assert.InRange(voice1.Time, 2.92f, 2.935f);
        Assert.Equal(1f, voice0.Time, 2);
        Assert.True(fixture.Host.StepUntil(() => !player.InCrossFade, 40, 0.005f));
        Assert.False(voice1.IsPlaying);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Loop, player.Phase);

        // What the mixer plays is the clip at the loop voice's time, at the music's level.
        var heard = Render(1)[0];
        Assert.Equal(player.PlaybackVolume * voice0.Time, heard, 2);

        player.PlayOutro();
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Outro, player.Phase);
        // The phase changes within the call, but the voice's position is read after a frame has
        // run.
        fixture.Host.Step();
        Assert.InRange(voice0.Time, 3f, 3.05f);
        Assert.False(voice1.IsPlaying);
        Assert.True(fixture.Host.StepUntil(() => player.Phase == SegmentedBgmPlayer.BgmPhase.Idle, 240));
        Assert.False(voice0.IsPlaying);
        // Further frames show that the player stays idle after the outro and does not begin again
        // by itself.
        fixture.Host.Step(30);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Idle, player.Phase);
        Assert.False(voice0.IsPlaying || voice1.IsPlaying);
    }

    /// <summary>
    /// The fade lasts the smaller of 0.08 s and half the segment, and starts that long before the
    /// segment's end: 22 - 0.08 = 21.92, 0.1 - 0.05 = 0.05 and 1.1 - 0.05 = 1.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 22f, 80.98f, 85f, false, 21.92f, 0.08f)] // the defaults
    [InlineData(0f, 0.1f, 3f, 4f, false, 0.05f, 0.05f)] // a very short intro: half of it
    [InlineData(0.95f, 1f, 1.1f, 4f, true, 1.05f, 0.05f)] // a loop shorter than 0.16 s: half the loop
    public void TheCrossFadeIsTheSetLengthOrHalfTheSegmentWhicheverIsShorter(float introStart, float loopStart, float loopEnd,
        float clipSeconds, bool atTheLoopWrap, float expectedStart, float expectedDuration)
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, clipSeconds, 1000), p =>
        {
            p.introStartSeconds = introStart;
            p.loopStartSeconds = loopStart;
            p.loopEndSeconds = loopEnd;
            p.outroStartSeconds = loopEnd;
        });
        if (atTheLoopWrap)
        {
            // The phase turns to Loop only when the intro's fade is over, so the next fade found
            // below is the loop's own wrap.
            Assert.True(fixture.Host.StepUntil(() => player.Phase == SegmentedBgmPlayer.BgmPhase.Loop, 2000, 0.002f));
        }

        // 12000 frames of 0.002 s make 24 s, enough to reach the default fade at 21.92 s.
        Assert.True(fixture.Host.StepUntil(() => player.InCrossFade, 12000, 0.002f));

        // Voice 0 plays the intro and voice 1 the first pass of the loop, so the voice being faded
        // out depends on the case.
        var outgoing = atTheLoopWrap ? player.GetVoice(1)! : player.GetVoice(0)!;
        Assert.InRange(outgoing.Time, expectedStart - 0.0005f, expectedStart + 0.006f);
        Assert.Equal(expectedDuration, player.CrossFadeDuration, 4);
    }

    /// <summary>
    /// The radius includes its edge: a shot at exactly 22 counts. The listener stands at the origin
    /// and the shot lies on the Y axis, so the coordinate is the distance.
    /// </summary>
    [Theory]
    [InlineData(22f, true)]
    [InlineData(22.01f, false)]
    public void AnEnemyShotCountsOnlyWithinTheNearbyRadiusOfTheListener(float distance, bool counts)
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, 100f, 1000));
        Settle(fixture);

        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, new Vector2(0f, distance));
        // The blend takes a second to rise, so after 1.1 s it has arrived at 1 and the volume has
        // gone from 0.28 to 0.5.
        fixture.Host.StepSeconds(1.1f);

        Assert.Equal(counts ? 1f : 0f, player.SmoothedCombatBlend, 4);
        Assert.Equal(counts ? 0.5f : 0.28f, player.SmoothedEffectiveVolume, 4);
    }

    [Fact]
    public void AnEnemyShotWithNeitherAListenerNorAPlayerInTheSceneIsIgnored()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, 100f, 1000), withListener: false);
        Settle(fixture);

        // A shot at the origin would be in range of a listener there, so only the lack of a point
        // to measure from can make it count for nothing.
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.Zero);
        fixture.Host.StepSeconds(1.1f);

        Assert.Equal(0f, player.SmoothedCombatBlend);
    }

    [Fact]
    public void NearbyEnemyFireRaisesTheMusicAndItsBassBlendOverASecondAndTheyFallBackTenSecondsAfterTheLastShot()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, 100f, 1000));
        var voice0 = player.GetVoice(0)!;
        Assert.Equal(0.28f, voice0.Volume, 4);
        Settle(fixture);

        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, new Vector2(5f, 5f));
        fixture.Host.StepSeconds(0.5f);
        // Half a second is half the rise, and the volume follows the blend: 0.28 + 0.5 x (0.5 -
        // 0.28) = 0.39.
        Assert.Equal(0.5f, player.SmoothedCombatBlend, 2);
        Assert.Equal(0.39f, player.SmoothedEffectiveVolume, 2);
        fixture.Host.StepSeconds(0.6f);
        Assert.Equal(1f, player.CombatBassBlendDsp);
        Assert.Equal(0.5f, voice0.Volume, 4);

        // A second shot 9.9 s after the first keeps combat on; it ends 10 s after that one.
        fixture.Host.StepSeconds(8.8f);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, new Vector2(5f, 5f));
        // Now 19.8 s after the first shot but 9.9 s after the second, so the full blend shows that
        // the later shot restarted the ten seconds.
        fixture.Host.StepSeconds(9.9f);
        Assert.Equal(1f, player.SmoothedCombatBlend);
        // 10.5 s after the last shot the fall has run for about half of its second. Another 0.6 s
        // completes it.
        fixture.Host.StepSeconds(0.6f);
        Assert.InRange(player.SmoothedCombatBlend, 0.3f, 0.6f);
        fixture.Host.StepSeconds(0.6f);
        Assert.Equal(0f, player.CombatBassBlendDsp);
        Assert.Equal(0.28f, voice0.Volume, 4);
    }

    [Fact]
    public void ALongFrameMovesTheEnvelopeNoFurtherThanTheLargestStep()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, 100f, 1000));
        Settle(fixture);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.One);

        // The rise takes one second, so a frame of 0.5 s would move the blend by 0.5 if it counted
        // in full. It counts as 0.033 s, which keeps a hitch from making the music jump.
        fixture.Host.Step(1, 0.5f);

        Assert.Equal(0.033f, player.SmoothedCombatBlend, 4);
    }

    [Fact]
    public void AGameplayReloadFadesTheMusicOutHoldsTheEnvelopeAndFadesBackInAfterTheLoadWithCombatForgotten()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Constant(0.1f, 100f, 1000));
        fixture.Host.Step(30);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.One);
        // Stops the blend about half way up, where a change in either direction during the freeze
        // would show.
        fixture.Host.StepSeconds(0.5f);
        var heldBlend = player.SmoothedCombatBlend;

        SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        // Longer than the reload's fade to silence. The gain reaches 0 while the combat blend
        // stays exactly where it was.
        fixture.Host.StepSeconds(0.15f);
        Assert.Equal(0f, player.ReloadMuteGain);
        Assert.Equal(0f, player.GetVoice(0)!.Volume);
        Assert.Equal(heldBlend, player.SmoothedCombatBlend);

        fixture.Host.BuildScene(() => new SceneObject("Listener").AddComponent<AudioListener>(), "Reloaded");
        Assert.True(player.IsAlive());
        // 0.05 s lies inside the 0.08 s hold, so the new scene has changed neither the silence nor
        // the blend.
        fixture.Host.StepSeconds(0.05f);
        Assert.Equal(0f, player.ReloadMuteGain);
        Assert.Equal(heldBlend, player.SmoothedCombatBlend);

        // After the 0.08 s hold the gain climbs back over 0.2 s and the envelope lets combat go.
        fixture.Host.StepSeconds(0.35f);
        // 0.4 s have passed since the load, more than the 0.28 s of hold and climb together.
        Assert.Equal(1f, player.ReloadMuteGain);
        // The shot is about a second old and would still keep combat on under the ten-second rule.
        // The falling blend shows that the load dropped it.
        Assert.True(player.SmoothedCombatBlend < heldBlend);
        Assert.Equal(player.PlaybackVolume, player.GetVoice(0)!.Volume, 4);
        // A reload without a defeat leaves the track in its segment.
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Intro, player.Phase);
    }

    [Fact]
    public void TheMKeyMutesTheMusicInEverySceneUntilPressedAgainAndTheFiltersWriteSilence()
    {
        using var fixture = new SoundFixture();
        var keyboard = fixture.Input.AddKeyboard();
        var player = BuildPlayer(fixture, Constant(1f, 100f, 48000));
        fixture.Host.Step(2);
        Assert.True(Render(16)[0] > 0.2f);

        fixture.Input.SetKey(Key.M, true);
        // The key is read during the step and let go afterwards, so that the later press counts as
        // a new one.
        fixture.Host.Step();
        fixture.Input.SetKey(Key.M, false);
        Assert.True(SegmentedBgmPlayer.UserBgmMuted);
        Assert.Equal(0f, player.GetVoice(0)!.Volume);
        Assert.Equal(0f, player.UserBgmMuteGainDsp);

        // Even a voice left loud is silenced by its filter.
        player.GetVoice(0)!.Volume = 1f;
        Assert.All(Render(16), sample => Assert.Equal(0f, sample));

        fixture.Host.BuildScene(() => { }, "Elsewhere");
        fixture.Host.Step(3);
        Assert.True(SegmentedBgmPlayer.UserBgmMuted);
        // The volume raised by hand above is back at 0, so the player goes on writing it each time
        // it runs while muted.
        Assert.Equal(0f, player.GetVoice(0)!.Volume);

        fixture.Input.SetKey(Key.M, true);
        fixture.Host.Step();
        Assert.False(SegmentedBgmPlayer.UserBgmMuted);
        // Muting showed after a single frame; here the level is given time to climb back to 0.28.
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal(0.28f, player.GetVoice(0)!.Volume, 4);
    }

    [Fact]
    public void WhileTheMusicIsSilentItStillFollowsItsSegmentsInsteadOfRunningIntoTheOutro()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        SegmentedBgmPlayer.SetUserBgmMuted(true);

        // The loop voice enters at about 0.92 s and again at about 2.84 s, so after 4.5 s the
        // second pass stands near 2.7 s. A voice left to run on would be at 4.5 s, deep in the
        // outro.
        fixture.Host.StepSeconds(4.5f);

        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Loop, player.Phase);
        // Either voice may hold the loop, depending on how many wraps have happened.
        var playing = player.GetVoice(0)!.IsPlaying ? player.GetVoice(0)! : player.GetVoice(1)!;
        Assert.True(playing.IsPlaying);
        Assert.InRange(playing.Time, 1f, 3f);
    }

    [Fact]
    public void DyingPlaysTheOutroAndARestartWhileItSoundsLetsItFinishBeforeTheIntro()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        fixture.Host.StepSeconds(1.5f);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Outro, player.Phase);
        fixture.Host.Step();
        // Voice 1 held the loop at the moment of death, yet the outro sounds on voice 0, as it
        // does when voice 0 held the loop.
        Assert.InRange(player.GetVoice(0)!.Time, 3f, 3.05f);

        SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        fixture.Host.StepSeconds(0.2f);
        fixture.Host.BuildScene(() => new SceneObject("Listener").AddComponent<AudioListener>(), "MainScene");
        // The scene is the main one and a defeat is pending, but only about 1.2 s of the 3 s outro
        // have passed, so the intro has to wait.
        fixture.Host.StepSeconds(1f);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Outro, player.Phase);

        // The search ends at the first phase that is not Outro, so finding Intro there means that
        // the player did not stop in Idle on the way.
        Assert.True(fixture.Host.StepUntil(() => player.Phase != SegmentedBgmPlayer.BgmPhase.Outro, 240));
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Intro, player.Phase);
        fixture.Host.Step();
        Assert.InRange(player.GetVoice(0)!.Time, 0f, 0.05f);
    }

    [Fact]
    public void ARestartAfterTheDeathOutroEndedStartsTheIntroAsSoonAsTheSceneHasLoaded()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        Assert.True(fixture.Host.StepUntil(() => player.Phase == SegmentedBgmPlayer.BgmPhase.Idle, 240));

        SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        // The scene is not the main one, so it is the defeat that brings the intro back. No frame
        // is run afterwards: the load itself starts it.
        fixture.Host.BuildScene(() => { }, "Checkpoint");

        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Intro, player.Phase);
        Assert.True(player.GetVoice(0)!.IsPlaying);
    }

    [Fact]
    public void ARestartWithoutADeathLeavesTheMusicWhereItIs()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        fixture.Host.StepSeconds(1.5f);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Loop, player.Phase);

        SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        // The main scene starts the intro only when the music is idle, and here the loop is
        // playing with no defeat before it.
        fixture.Host.BuildScene(() => { }, "MainScene");
        fixture.Host.Step();

        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Loop, player.Phase);
        Assert.True(player.GetVoice(1)!.IsPlaying);
        // The loop voice entered at 1 s when about 0.92 s had passed, so after 1.5 s it stands
        // near 1.58 s, plus the one frame run since the load.
        Assert.InRange(player.GetVoice(1)!.Time, 1.5f, 1.6f);
    }

    [Fact]
    public void TheBossesFinalHitFadesTheOutroInAndTheLevelCompletionAfterItDoesNotRestartIt()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        fixture.Host.StepSeconds(0.5f);

        GameEventBus<GameEvent>.Dispatch(GameEvent.BossFinalHit, new SceneObject("Boss").AddComponent<EnemyController>());
        var voice0 = player.GetVoice(0)!;
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Outro, player.Phase);
        // The outro enters silent here and climbs, unlike the one PlayOutro starts. After 0.4 s it
        // is about half way up.
        Assert.Equal(0f, voice0.Volume);
        fixture.Host.StepSeconds(0.4f);
        Assert.InRange(voice0.Volume, 0.4f * 0.28f, 0.6f * 0.28f);
        var outroTime = voice0.Time;

        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompleted);
        fixture.Host.Step();
        // A restart would throw the voice back to 3 s, behind the time noted above, so a larger
        // time proves that the outro ran on.
        Assert.True(voice0.Time > outroTime);
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal(0.28f, voice0.Volume, 4);
    }

    [Fact]
    public void ASecondMusicPlayerRemovesItselfAndTheFirstKeepsPlayingAcrossSceneLoads()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        Assert.Null(player.Transform.Parent);

        // Building the second player loads a new scene, so this also tests that the first one
        // outlives a load.
        var second = BuildPlayer(fixture, TimeRamp(6f), ShortSegments);
        // The second player's removal takes effect by the end of this frame.
        fixture.Host.Step();

        Assert.False(second.IsAlive());
        Assert.True(player.IsAlive());
        Assert.True(player.GetVoice(0)!.IsPlaying);
        Assert.Same(player, SegmentedBgmPlayer.Instance);
    }

    [Fact]
    public void WithoutAClipTheMusicStaysIdle()
    {
        using var fixture = new SoundFixture();
        using var capture = Log.Capture();
        var player = BuildPlayer(fixture, null);

        // With no clip there is nothing to play, so the outro request and the shot must both pass
        // without a phase change or a log entry.
        player.PlayOutroWithFadeIn(1f);
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyWeaponFired, Vector2.Zero);
        fixture.Host.StepSeconds(0.5f);

        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Idle, player.Phase);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void TheShippedTrackHoldsItsSegments()
    {
        using var fixture = new SoundFixture();
        var player = SegmentedBgmPlayerSetup.Build();

        Assert.NotNull(player.bgmClip);
        // The clip must reach at least 3 s past the outro's start, or the ending would be cut
        // short.
        Assert.InRange(player.bgmClip.Length, SegmentedBgmPlayerSetup.OutroStartSeconds + 3f, 60f);
        Assert.Equal(SegmentedBgmPlayer.BgmPhase.Intro, player.Phase);
        // Ties the shipped segment times to a loop of 30 s, so moving either end of the loop alone
        // fails here.
        Assert.Equal(30f, player.GetLoopPeriodSeconds(), 4);
    }
}
