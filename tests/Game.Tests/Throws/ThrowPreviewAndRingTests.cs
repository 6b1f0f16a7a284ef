/*
 * Runs the sensor bomb's visuals through whole frames: the preview arc and range disc, the aim
 * line that gives way to them, and the ring of a placed bomb. Tests start the run, aim or throw
 * through the scripted mouse of their own ThrowsFixture, and step the host before reading what is
 * shown. The ring tests let 0.6 seconds pass after a throw, because PlacedBombs has no entry to
 * read until the bomb is down.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class ThrowPreviewAndRingTests
{
    [Fact]
    public void TheArcHasTwentyFourPointsFromThePlayerToTheLandingPointBulgingTowardUp()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.PointAt(new Vector2(4f, 0f));
        fixture.Host.Step();

        var points = fixture.Preview.arcPolyline!.Points;
        Assert.Equal(24, points.Count);
        Assert.Equal(Vector3.Zero, points[0].Point);
        Assert.Equal(4f, points[^1].Point.X, 3);
        Assert.Equal(0f, points[^1].Point.Y, 3);
        // Index 12 of 0 to 23 lies just past the middle of the list, so it samples the bulge and
        // not an end.
        Assert.True(points[12].Point.Y > 1f);
        Assert.Equal(new Vector3(4f, 0f, 0f), fixture.Preview.rangeDisc!.Transform.LocalPosition, new Tolerance(0.001f));
        Assert.Equal(2.2f, fixture.Preview.rangeDisc.Radius);
    }

    [Fact]
    public void ALandingPointCloserThanFourHundredthsDrawsAStraightTwoPointLine()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        // The distance from the player is sqrt(0.0004 + 0.0001), about 0.022, which is under 0.04.
        fixture.PointAt(new Vector2(0.02f, 0.01f));
        fixture.Host.Step();
        Assert.Equal(2, fixture.Preview.arcPolyline!.Points.Count);
    }

    [Fact]
    public void SelectingTheBombHidesTheAimLineAndAThrowHidesThePreviewUntilItsCooldownEnds()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun(selectSensorBomb: false);
        var aimLine = fixture.Player.Transform.Find("Aim Line")!.SceneObject.GetComponent<PlayerAimLineController>()!;
        var arc = fixture.Preview.arcPolyline!.SceneObject;
        Assert.True(aimLine.IsAimVisualVisible);
        Assert.False(arc.ActiveSelf);

        fixture.Controller.SelectItem(2);
        fixture.Host.Step();
        Assert.False(aimLine.IsAimVisualVisible);
        Assert.True(arc.ActiveSelf);

        fixture.ThrowAt(new Vector2(3f, 0f));
        Assert.False(arc.ActiveSelf);
        // The two waits bracket the cooldown: still running 1 second after ThrowAt returns, over
        // by 1.3 seconds.
        fixture.Host.StepSeconds(1f);
        Assert.False(arc.ActiveSelf);
        fixture.Host.StepSeconds(0.3f);
        Assert.True(arc.ActiveSelf);
    }

    [Fact]
    public void ALevelWithoutTheGunNeverShowsTheAimLine()
    {
        using var fixture = new ThrowsFixture();
        // The loadout is set before the run starts, without the gun but with the sensor bomb.
        // Selecting item 1 later must not bring the line up either.
        fixture.Controller.ApplyLdtkPlayerLoadout(false, true);
        fixture.StartRun(selectSensorBomb: false);
        var aimLine = fixture.Player.Transform.Find("Aim Line")!.SceneObject.GetComponent<PlayerAimLineController>()!;
        Assert.False(aimLine.IsAimVisualVisible);
        fixture.Controller.SelectItem(1);
        fixture.Host.Step();
        Assert.False(aimLine.IsAimVisualVisible);
    }

    [Fact]
    public void DuringTheCollectTutorialThePreviewKeepsItsLastDrawing()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.PointAt(new Vector2(4f, 0f));
        fixture.Host.Step();
        PlayerTutorialGate.BeginCollectSensorBombTutorial();
        // The cursor moves elsewhere for three frames, so an end point still at x = 4 shows that
        // the arc was not redrawn.
        fixture.PointAt(new Vector2(-3f, 2f));
        fixture.Host.Step(3);
        Assert.Equal(4f, fixture.Preview.arcPolyline!.Points[^1].Point.X, 3);
    }

    [Fact]
    public void TheRingBlendsToTheAlertWavesSpinsUpWhileAnEnemyIsInsideAndCoastsDownWhenItLeaves()
    {
        using var fixture = new ThrowsFixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(4f, 1.5f));
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(4f, 0f));
        fixture.Host.StepSeconds(0.6f);
        var ring = fixture.PlacedBombs()[0].GetComponent<SensorBombBeacon>()!.ringVisual!;

        fixture.Host.StepSeconds(1f);
        Assert.InRange(ring.ShownWaveCount, 13f - 0.15f, 13f + 0.15f);
        Assert.Equal(SensorBombBeacon.FallbackAlertTint.G, ring.CurrentDisplayedTint.G, 4);
        Assert.InRange(ring.SpinSpeedDegreesPerSecond, 15f, 25f);

        // Seen from the bomb at (4, 0), the first enemy is 1.5 units away and this one about 1.8.
        // The second raises the wave count from about 13 to about 32.
        var second = ThrowsFixture.Enemy(new Vector2(3f, 1.5f));
        fixture.Host.StepSeconds(1f);
        Assert.InRange(ring.ShownWaveCount, 32f - 0.15f, 32f + 0.15f);

        enemy.Transform.Position = new Vector3(20f, 20f, 0f);
        second.Transform.Position = new Vector3(-20f, 20f, 0f);
        fixture.Host.StepSeconds(1.5f);
        Assert.InRange(ring.ShownWaveCount, 13.4f, 13.6f);
        Assert.True(ring.SpinSpeedDegreesPerSecond < 15f);
    }

    [Fact]
    public void ATriggerPulseMultipliesTheWaveAmplitudeElevenTimesAndFadesInEighteenHundredths()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(4f, 0f));
        fixture.Host.StepSeconds(0.6f);
        var beacon = fixture.PlacedBombs()[0].GetComponent<SensorBombBeacon>()!;
        Assert.Equal(0.18f, beacon.RingPulseDestroyDelaySeconds);

        beacon.NotifyTriggerPulse();
        // A frame of 1 ms keeps nearly the whole pulse: 0.02 at rest times 11 is 0.22, less a
        // sliver of fade. The 0.2 second wait below then outlasts the 0.18 second fade.
        fixture.Host.Step(1, 0.001f);
        Assert.InRange(beacon.ringVisual!.ShownWaveAmplitude, 0.21f, 0.22f);
        fixture.Host.StepSeconds(0.2f);
        Assert.Equal(0.02f, beacon.ringVisual.ShownWaveAmplitude, 4);
    }

    [Fact]
    public void TwoRingsGetConsecutiveSortingOrdersAfterFiveHundred()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        fixture.ThrowAt(new Vector2(4f, 0f));
        // This outlasts the cooldown; a second throw made earlier would be blocked and leave only
        // one bomb to compare.
        fixture.Host.StepSeconds(1.3f);
        fixture.ThrowAt(new Vector2(-4f, 0f));
        fixture.Host.StepSeconds(0.6f);
        var orders = fixture.PlacedBombs()
            .Select(b => b.GetComponent<SensorBombBeacon>()!.ringVisual!.GetComponent<Zelka.Engine.Rendering.MeshRenderer>()!.SortingOrder)
            .ToList();
        Assert.True(orders[0] > 500);
        Assert.Equal(orders[0] + 1, orders[1]);
    }

    private sealed class Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that, whatever the coordinates.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
