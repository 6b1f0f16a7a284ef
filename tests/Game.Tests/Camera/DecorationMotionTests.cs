/*
 * Checks the components that move scenery by themselves: an orbit with spin, a periodic light
 * rotation and a child that keeps its world rotation under a turning parent. Each test builds its
 * objects, sets speeds, steps the host by frames of 1/60 s and compares the transforms with angles
 * worked out by hand. Dispose swaps in an empty scene before the host goes.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.CameraTests;

[Collection("Engine statics")]
public sealed class DecorationMotionTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _host.BuildScene(() => { }, "Teardown");
        _host.Dispose();
    }

    [Fact]
    public void WithoutACentreTheOrbitCirclesAPivotLeftOfWhereTheObjectWoke()
    {
        var orbiting = new SceneObject("Moon");
        // The position is set before the component is added, because the pivot is derived from
        // where the object wakes: two units to the left, at (1, 1).
        orbiting.Transform.Position = new Vector3(3f, 1f, 2f);
        var orbit = orbiting.AddComponent<SlowOrbitAndSpinZ>();
        orbit.orbitDegreesPerSecond = 90f;
        orbit.zRotationDegreesPerSecond = 45f;

        _host.Step(60);

        // A quarter turn about (1, 1): from the pivot's right to above it.
        Assert.Equal(1f, orbiting.Transform.Position.X, 3);
        Assert.Equal(3f, orbiting.Transform.Position.Y, 3);
        Assert.Equal(2f, orbiting.Transform.Position.Z);
        Assert.Equal(45f, orbiting.Transform.EulerZ, 2);
    }

    [Fact]
    public void WithACentreTheOrbitJumpsOntoItsCircleAndFollowsTheCentre()
    {
        SceneObject centre = null!;
        SceneObject orbiting = null!;
        _host.BuildScene(() =>
        {
            centre = new SceneObject("Centre");
            orbiting = new SceneObject("Moon");
            orbiting.Transform.Position = new Vector3(0f, 5f, 0f);
            var orbit = orbiting.AddComponent<SlowOrbitAndSpinZ>();
            orbit.orbitCenter = centre.Transform;
            // With no orbit speed the starting angle stays put, so only the centre's move can
            // change the result.
            orbit.orbitDegreesPerSecond = 0f;
        });

        centre.Transform.Position = new Vector3(10f, 0f, 0f);
        _host.Step(1);

        // The object began straight above the centre and keeps that angle, but its distance
        // becomes the orbit radius of 2 and not the initial 5: (10, 0) + (0, 2).
        Assert.Equal(10f, orbiting.Transform.Position.X, 4);
        Assert.Equal(2f, orbiting.Transform.Position.Y, 4);
    }

    [Fact]
    public void TheLightSpinsOneTurnPerPeriodAndAParentedObjectKeepsItsWorldRotation()
    {
        var spinner = new SceneObject("Light Spinner");
        spinner.AddComponent<SpinLightRotation>().rotationPeriodSeconds = 4f;
        var child = new SceneObject("Upright", spinner.Transform);
        child.AddComponent<PreserveWorldRotationWhileParented>().worldRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);

        _host.Step(60);

        // One second of a four second period is a quarter turn. The child still reads π/6, or 30°,
        // in world space, so its local rotation must have become -60°.
        Assert.Equal(90f, spinner.Transform.EulerZ, 2);
        Assert.Equal(30f, child.Transform.EulerZ, 2);
    }
}
