/*
 * Checks how a child transform's world values and version follow from its parent. World values are
 * compared through AssertNear or with rounding, since rotations leave small float errors.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void WorldValuesComposeThroughParentsAndSurviveReparenting()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.EulerZ = 90f;
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // The parent's 90 degree turn takes local (1, 0, 0) to (0, 1, 0), and adding its position
        // gives (10, 1, 0).
        AssertNear(new Vector3(10f, 1f, 0f), child.Transform.Position);
        AssertNear(new Vector3(-1f, 0f, 0f), child.Transform.Up);
        Assert.Equal(90f, child.Transform.EulerZ, 3);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(10f, 1f, 0f), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerZ, 3);
        // Less the parent's position the point is (-2, 1, 0); turning that back by 90 degrees
        // gives (1, 2, 0).
        AssertNear(new Vector3(1f, 2f, 0f), parent.Transform.InverseTransformPoint(new Vector3(8f, 1f, 0f)));
    }

    [Fact]
    public void TheVersionBumpsWhenAnAncestorMoves()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var before = child.Transform.Version;

        // Only the parent is written to, so the child's version has to reflect its ancestors.
        parent.Transform.LocalPosition = Vector3.One;

        Assert.True(child.Transform.Version > before);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
