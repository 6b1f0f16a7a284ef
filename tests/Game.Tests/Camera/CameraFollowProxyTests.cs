/*
 * Checks how the camera follow proxy moves between the player and an aim point when left shift is
 * held. Each test case gets a fresh fixture whose constructor swaps in a scripted keyboard, builds
 * player, aim point and proxy, and wires them by hand; the tests then press keys, step frames and
 * read the proxy's X. Input backend, time scale and scene are static engine state, so the class
 * shares a non-parallel xUnit collection and puts the backend back in Dispose.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.CameraTests;

[Collection("Engine statics")]
public sealed class CameraFollowProxyTests : IDisposable
{
    private const float AimX = 10f;

    /// <summary>
    /// Field initializers run before the constructor body, so this captures the backend that was
    /// installed before the scripted one replaces it.
    /// </summary>
    private readonly IInputBackend? _previousBackend = InputSystem.Backend;
    private readonly TestHost _host = new();
    private readonly ScriptedInputBackend _backend = new();
    private readonly SceneObject _player;
    private readonly CameraFollowProxy _proxy;

    public CameraFollowProxyTests()
    {
        InputSystem.Backend = _backend;
        _backend.AddKeyboard();
        _player = new SceneObject("Player");
        _player.AddComponent<PlayerGameplayInput>();
        var aim = new SceneObject("Aim Focus", _player.Transform);
        aim.Transform.LocalPosition = new Vector3(AimX, 0f, 0f);
        var proxyObject = new SceneObject("Camera Follow Proxy");
        // The child exists before the proxy component is added, so it is already there when the
        // component first looks for it.
        new SceneObject("Tracking Point", proxyObject.Transform);
        _proxy = proxyObject.AddComponent<CameraFollowProxy>();
        _proxy._target = _player.Transform;
        _proxy._aimTarget = aim.Transform;
    }

    public void Dispose()
    {
        _host.BuildScene(() => { }, "Teardown");
        InputSystem.Reset();
        InputSystem.Backend = _previousBackend;
        _host.Dispose();
    }

    private float ProxyX => _proxy.Transform.Position.X;

    private void Hold(bool down) => _backend.SetKey(Key.LeftShift, down);

    [Fact]
    public void TheProxyGlidesTowardTheAimPointAndBackFromWhereItStandsInRealTime()
    {
        Time.TimeScale = 0f;
        _host.Step(1);
        Assert.Equal(0f, ProxyX);

        Hold(true);
        _host.Step(6);
        // Six frames of 1/60 s are half of a 0.2 s blend, and the outward ease is a sine: 10 *
        // sin(45°) = 7.071.
        var released = AimX * MathF.Sin(MathF.PI / 4f);
        Assert.Equal(released, ProxyX, 3);

        Hold(false);
        _host.Step(1);
        // The way back is a cubic ease from the release point: after one of twelve frames 7.071 *
        // (11/12)^3 = 5.447 is left.
        var remaining = 11f / 12f;
        Assert.Equal(released * remaining * remaining * remaining, ProxyX, 3);

        // Pressed again 0.05 s into the glide back: the glide starts over from the target, not from the proxy.
        _host.Step(2);
        Hold(true);
        _host.Step(1);
        Assert.Equal(AimX * MathF.Sin(1f / 12f * MathF.PI / 2f), ProxyX, 3);

        Hold(false);
        // One frame more than the twelve of the blend, so rounding in the summed time cannot leave
        // a remainder.
        _host.Step(13);
        Assert.Equal(0f, ProxyX, 4);
    }

    [Fact]
    public void WithAZeroDurationTheProxySnapsToTheAimPointAndBack()
    {
        _proxy._shiftAimBlendDuration = 0f;
        Hold(true);
        _host.Step(1);
        Assert.Equal(AimX, ProxyX, 4);

        Hold(false);
        _host.Step(1);
        Assert.Equal(0f, ProxyX, 4);
    }

    [Fact]
    public void WithoutAnAimPointOrWithTheShiftKeysSwitchedOffTheProxyStaysOnThePlayer()
    {
        _proxy._useLeftShift = false;
        Hold(true);
        _host.Step(3);
        Assert.Equal(0f, ProxyX);

        _proxy._useLeftShift = true;
        _proxy._aimTarget = null;
        _host.Step(3);
        Assert.Equal(0f, ProxyX);
    }

    [Fact]
    public void AWarpMovesTheFollowCameraByTheTrackingPointsJumpWithoutAGlide()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.Target = _proxy.CameraTrackingTransform;
        follow.Damping = 0.25f;
        // Lets the damped camera settle on the proxy first, so that the later difference comes
        // from the warp alone.
        _host.Step(1);
        var before = cameraObject.Transform.Position;

        _player.Transform.Position = new Vector3(10f, 0f, 0f);
        _proxy.WarpToTargetImmediate();

        Assert.Equal(before + new Vector3(10f, 0f, 0f), cameraObject.Transform.Position);
        Assert.Equal(_player.Transform.Position, _proxy.Transform.Position);
        // A further frame must change nothing: leftover damping or velocity from the jump would
        // show up here as drift.
        _host.Step(1);
        Assert.Equal(before + new Vector3(10f, 0f, 0f), cameraObject.Transform.Position);
    }
}
