/*
 * Checks what the player's feedback parts do on game events: the visual spring jumps at death, and
 * a hit leaves blood decals. It also checks the listener and the sounds that the player carries.
 * Most tests build the player through BuildPlayer, dispatch an event on the static GameEventBus or
 * run a frame, and then look at the objects in the scene. The player has to be built before the
 * event goes out, since its parts must already be listening.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Springs;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Sound;

/// <summary>
/// The event bus, the random source and the current listener are static, so these classes must run
/// one at a time.
/// </summary>
[Collection("Engine statics")]
public sealed class PlayerFeedbackTests
{
    /// <summary>The scene's player with its feedback; <paramref name="decals"/> makes the decal templates in the same scene.</summary>
    private static SceneObject BuildPlayer(SoundFixture fixture, Vector2 position, Func<SceneObject[]>? decals = null)
    {
        SceneObject? root = null;
        fixture.Host.BuildScene(() =>
        {
            // The templates come first because AddTo needs them, and inside the callback so that
            // they belong to the player's scene. BuildScene has run the callback by the time it
            // returns, which is why root can be returned as non-null.
            var templates = decals?.Invoke() ?? [];
            root = PlayerTemplate.Build(null);
            root.Transform.Position = new Vector3(position, 0f);
            PlayerFeedbackSetup.AddTo(root, templates);
        });
        return root!;
    }

    [Fact]
    public void DeathKnocksTheVisualSpringAsideAndSwitchesItOnIfItWasOff()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, Vector2.Zero);
        var spring = player.Transform.Find("Visual")!.SceneObject.GetComponent<PositionSpring>()!;
        // Switched off beforehand, so finding it on at the end proves that the death handler did
        // it.
        spring.Enabled = false;

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        // The spring needs a few frames to carry the knock into its offset, which goes along X
        // only.
        fixture.Host.Step(3);

        Assert.True(spring.Enabled);
        Assert.True(spring.Offset.X > 0.1f);
        Assert.Equal(0f, spring.Offset.Y, 4);
    }

    [Fact]
    public void WithoutAVisualSpringTheDeathFeedbackLogsAnErrorWhenItWakesAndIgnoresDeath()
    {
        using var fixture = new SoundFixture();
        using var capture = Log.Capture();
        // The component is added outside BuildScene and wakes at once, so the capture must already
        // be running. The single entry also shows that the later death logs nothing more.
        var feedback = new SceneObject("Lonely").AddComponent<PlayerDeathVisualSpringFeedback>();

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);

        var error = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[PlayerDeathVisualSpringFeedback]", error.Message);
        Assert.Null(feedback.visualSpring);
    }

    [Fact]
    public void AHitFromTheRightLaysADecalAtThePlayerTurnedToHalfRound()
    {
        using var fixture = new SoundFixture();
        SceneObject? template = null;
        var player = BuildPlayer(fixture, new Vector2(3f, 4f), () => [template = new SceneObject("Blood Decal")]);

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, new Vector2(1f, 0f));

        var direction = SceneObject.Find(PlayerHitBloodFeedback.DirectionObjectName);
        Assert.NotNull(direction);
        // Without a parent the decal stays where the hit happened when the player moves on.
        Assert.Null(direction.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(3f, 4f, -0.5f), direction.Transform.Position) < 1e-4f);
        // Repeat folds the angle into 0 to 360, so -180 and 180 both pass as the same half turn.
        Assert.Equal(180f, Mathf.Repeat(direction.Transform.EulerZ, 360f), 3);
        var decal = direction.Transform.GetChild(0);
        Assert.Equal("Blood Decal", decal.SceneObject.Name);
        // The direction object holds the place and the turn, and the decal sits at its centre. It
        // is a copy, which leaves the template for later hits.
        Assert.Equal(Vector3.Zero, decal.LocalPosition);
        Assert.NotSame(template, decal.SceneObject);
        Assert.True(player.IsAlive());
    }

    [Fact]
    public void AHitWithoutDirectionGetsARandomTurnAndEmptyTemplatesSpawnNothing()
    {
        using var fixture = new SoundFixture();
        GameRandom.Seed(7);
        SceneObject? gone = null;
        SceneObject? kept = null;
        var player = BuildPlayer(fixture, Vector2.Zero, () => [gone = new SceneObject("Gone"), kept = new SceneObject("Kept")]);
        // The destroyed template stays in the list that the feedback was given, so it has to be
        // skipped there; "Kept" then becomes the first child.
        EngineObject.Destroy(gone);

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, Vector2.Zero);
        var direction = SceneObject.Find(PlayerHitBloodFeedback.DirectionObjectName)!;
        Assert.Equal("Kept", direction.Transform.GetChild(0).SceneObject.Name);

        // The first hit's object is removed so that the search below could only find one made by
        // the second hit. With both templates gone, not even an empty direction object appears.
        EngineObject.Destroy(direction);
        EngineObject.Destroy(kept);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, new Vector2(0f, 1f));
        Assert.Null(SceneObject.Find(PlayerHitBloodFeedback.DirectionObjectName));
        Assert.True(player.IsAlive());
    }

    [Fact]
    public void TheListenerRidesOnThePlayerWithoutTurningAndThePlayerGetsItsSounds()
    {
        using var fixture = new SoundFixture();
        var player = BuildPlayer(fixture, new Vector2(3f, 4f));
        // A quarter turn makes the check count: a listener that took over the player's rotation
        // would not end at the identity.
        player.Transform.EulerZ = 90f;

        fixture.Host.Step();

        var listener = AudioListener.Current;
        Assert.NotNull(listener);
        Assert.Equal(PlayerFeedbackSetup.AudioListenerObjectName, listener.SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(3f, 4f, 0f), listener.Transform.Position) < 1e-4f);
        Assert.Equal(Quaternion.Identity, listener.Transform.Rotation);

        var body = player.GetComponent<Player>()!;
        // A missing clip yields null here and fails as a wrong name, not as an exception.
        Assert.Equal("PlayerHurt", body.playerHitClip?.Name);
        Assert.Equal("PlayerDeath", body.playerDeathClip?.Name);
        Assert.Equal("PlayerSniperShot", player.GetComponent<PlayerEnemyRayController>()!.sniperShootClip?.Name);
    }
}
