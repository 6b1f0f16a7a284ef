/*
 * Checks when an enemy's footsteps sound, at what pitch and how far they carry. WalkingEnemy
 * builds an enemy whose steps are measured on a separate "Feet" child and starts the run. Walk
 * then moves that child frame by frame and returns the pitches it saw change on the audio source.
 * AddListener, where a test needs it, must come before Walk. The boss variant doubles cadence,
 * pitch and radius, so its numbers are twice those of the plain enemy.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using static Zelka.Game.Tests.Animation.EnemyAnimationFixture;

namespace Zelka.Game.Tests.Animation;

[Collection("Engine statics")]
public sealed class EnemyFootstepAudioTests
{
    [Fact]
    public void TheSetUpLoadsTheSoftFootstepSounds()
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));

        var footsteps = enemy.GetComponent<EnemyFootstepAudio>()!;
        Assert.Equal(EnemyAnimationSetup.FootstepClipPaths.Count, footsteps.footstepClips.Length);
        // IsType also fails on null, so a sound that did not load is caught before its length is
        // read.
        Assert.All(footsteps.footstepClips, clip => Assert.InRange(Assert.IsType<AudioClip>(clip).Length, 0.05f, 0.3f));
        var source = enemy.GetComponent<AudioSource>()!;
        Assert.Equal(1f, source.SpatialBlend);
        // This is the plain hearing radius; the boss test expects 20, twice as much.
        Assert.Equal(10f, source.MaxDistance);
    }

    [Fact]
    public void AWalkingEnemyStepsOncePerSecond()
    {
        using var fixture = new EnemyAnimationFixture();
        var (enemy, feet) = WalkingEnemy<LocomotionEnemy>(fixture);

        var pitches = Walk(fixture, enemy, feet, seconds: 3.5f, speed: 1f);

        // Four steps fit 3.5 s at one per second when the first comes at the start of the walk: at
        // about 0, 1, 2 and 3 s.
        Assert.Equal(4, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.92f, 1.08f));
    }

    [Fact]
    public void TheBossStepsTwiceAsOftenAtTwiceThePitch()
    {
        using var fixture = new EnemyAnimationFixture();
        var (enemy, feet) = WalkingEnemy<BossStyleEnemy>(fixture);

        var pitches = Walk(fixture, enemy, feet, seconds: 3.5f, speed: 1f);

        // At half-second intervals from the start, the last of seven steps falls at about 3 s, and
        // an eighth would need the full 3.5 s.
        Assert.Equal(7, pitches.Count);
        // The plain range of 0.92 to 1.08, doubled.
        Assert.All(pitches, p => Assert.InRange(p, 1.84f, 2.16f));
        Assert.Equal(20f, enemy.GetComponent<AudioSource>()!.MaxDistance);
    }

    /// <summary>
    /// A case has one reason for silence. Standing still is tested at 9, inside the radius of 10,
    /// and the dead enemy at 5, so distance cannot explain either. The enemy beyond hearing does
    /// walk.
    /// </summary>
    [Theory]
    [InlineData("standing still", 9f)]
    [InlineData("beyond hearing", 11f)]
    [InlineData("dead", 5f)]
    public void NoStepsAreHeard(string when, float listenerDistance)
    {
        using var fixture = new EnemyAnimationFixture();
        var (enemy, feet) = WalkingEnemy<LocomotionEnemy>(fixture);
        AddListener(enemy, listenerDistance);
        if (when == "dead")
        {
            enemy.DebugKillImmediatelyWithDirection(Vector2.UnitX);
        }

        var pitches = Walk(fixture, enemy, feet, seconds: 2.5f, speed: when == "standing still" ? 0f : 1f);

        Assert.Empty(pitches);
    }

    /// <summary>
    /// The plain enemy's radius is 10 and the boss's is 20, so 19 would be silent without the
    /// multiplier.
    /// </summary>
    [Theory]
    [InlineData(9f)]
    [InlineData(19f)]
    public void TheBossIsHeardTwiceAsFarAway(float listenerDistance)
    {
        using var fixture = new EnemyAnimationFixture();
        var (enemy, feet) = WalkingEnemy<BossStyleEnemy>(fixture);
        AddListener(enemy, listenerDistance);

        Assert.NotEmpty(Walk(fixture, enemy, feet, seconds: 1f, speed: 1f));
    }

    /// <summary>An enemy whose footsteps measure a "Feet" child that the test moves.</summary>
    private static (T Enemy, Transform Feet) WalkingEnemy<T>(EnemyAnimationFixture fixture) where T : EnemyController, new()
    {
        // Filled in by the callback, which runs while the enemy is being built, so it is set by
        // the time it is returned. The movement root has to be in place before the run starts.
        Transform? feet = null;
        var enemy = fixture.Enemy<T>(new Vector2(3f, 3f), e =>
        {
            feet = new SceneObject("Feet", e.Transform).Transform;
            e.GetComponent<EnemyFootstepAudio>()!.movementRoot = feet;
        });
        fixture.StartRun();
        return (enemy, feet!);
    }

    /// <summary>A listener behind the walk, so walking takes the steps away from it.</summary>
    private static void AddListener(EnemyController enemy, float distance)
    {
        var listener = new SceneObject("Listener");
        listener.Transform.Position = enemy.Transform.Position - new Vector3(distance, 0f, 0f);
        listener.AddComponent<AudioListener>();
    }

    /// <summary>Moves the feet along x; each step sets a fresh random pitch on the source, so a changed pitch is a step.</summary>
    private static List<float> Walk(EnemyAnimationFixture fixture, EnemyController enemy, Transform feet, float seconds, float speed)
    {
        var source = enemy.GetComponent<AudioSource>()!;
        var pitches = new List<float>();
        // Read before the first move, so that a step in the very first frame already counts as a
        // change.
        var pitch = source.Pitch;
        // The small margin absorbs rounding: adding 0.02 again and again may end just under the
        // limit and would cause one frame too many. For 3.5 s the loop runs 175 times.
        for (var t = 0f; t < seconds - 1e-4f; t += Step)
        {
            // The feet move before the host steps, so the frame being stepped already sees the
            // movement.
            feet.LocalPosition += new Vector3(speed * Step, 0f, 0f);
            fixture.Host.Step(1, Step);
            if (source.Pitch != pitch)
            {
                pitch = source.Pitch;
                pitches.Add(pitch);
            }
        }
        return pitches;
    }
}
