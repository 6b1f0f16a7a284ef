using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Sound;

[Collection("Engine statics")]
public sealed class BgmCombatEnvelopeTests
{
    private const int LoadFrame = 100;
    private const float LoadTime = 10f;

    /// <summary>An envelope over a player that never wakes, beside a listener at the origin; the clock is the test's.</summary>
    private static BgmCombatEnvelope BuildEnvelope(SoundFixture fixture)
    {
        BgmCombatEnvelope? envelope = null;
        fixture.Host.BuildScene(() =>
        {
            new SceneObject("Listener").AddComponent<AudioListener>();
            var holder = new SceneObject("Settings");
            holder.SetActive(false);
            envelope = new BgmCombatEnvelope(holder.AddComponent<SegmentedBgmPlayer>());
        });
        envelope!.Reset(1f);
        return envelope;
    }

    [Theory]
    [InlineData(0, 1f, false)] // the load's own frame, long after the hold
    [InlineData(1, 0.07f, false)] // the next frame, inside the 0.08 s hold
    [InlineData(1, 0.08f, true)]
    public void TheReleaseAfterASceneLoadWaitsForBothTheNextFrameAndTheHold(int framesAfterLoad, float secondsAfterLoad,
        bool released)
    {
        using var fixture = new SoundFixture();
        var envelope = BuildEnvelope(fixture);
        envelope.RecordEnemyShot(Vector2.One, LoadTime - 0.5f);
        envelope.HoldAfterSceneLoad(LoadFrame, LoadTime);

        var now = LoadTime + secondsAfterLoad;
        var frame = LoadFrame + framesAfterLoad;
        envelope.Tick(now, frame);

        // Held, a fresh shot leaves the blend where it is; released, it starts to raise it.
        envelope.RecordEnemyShot(Vector2.One, now);
        envelope.Tick(now + 0.005f, frame);
        Assert.Equal(released ? 0.005f : 0f, envelope.CombatBlend, 4);
    }

    [Fact]
    public void WhileFrozenForAReloadTheVoicesAreToldToFollowTheFadeUntilItIsSilentAndTheLevelHolds()
    {
        using var fixture = new SoundFixture();
        var envelope = BuildEnvelope(fixture);
        envelope.RecordEnemyShot(Vector2.One, 1f);
        envelope.Tick(1.03f, 2);
        var heldLevel = envelope.Level;

        envelope.FreezeForSceneReload(1.03f);
        var refreshes = new List<bool>();
        for (var i = 1; i <= 6; i++)
        {
            refreshes.Add(envelope.Tick(1.03f + i * 0.03f, 2 + i));
        }

        // 0.12 s of fade at 0.03 s a frame: four moving frames, then silence that needs no more refreshes.
        Assert.Equal([true, true, true, true, false, false], refreshes);
        Assert.Equal(0f, envelope.ReloadMuteGain);
        Assert.Equal(heldLevel, envelope.Level);
    }
}
