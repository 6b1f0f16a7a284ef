/*
 * Follows light flashes and the shot tracer over time by stepping a headless host and sampling the
 * light's alpha or the line's thickness at chosen moments. A flash jumps to its peak inside
 * PlayFlash, may hold there, then fades to its rest alpha as frames pass. Sample times are chosen
 * well inside a stage or after its end, so that frame rounding does not decide the result.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;

namespace Zelka.Game.Tests.Hud;

[Collection("Engine statics")]
public sealed class LightFlashTests
{
    /// <summary>
    /// No hold, a 0.15 s fade from alpha 1 to 0, and the light object switched off once it rests.
    /// The switching off goes with the last flag: the first test passes false there and its light
    /// stays active.
    /// </summary>
    private static readonly FireLight2DFlashSettings MuzzleFlash = new(0f, 0.15f, 1f, 0f, true, true);

    [Fact]
    public void AFlashPeaksAtOnceHoldsThenFadesToRest()
    {
        using var host = new TestHost();
        var light = Light(active: false);
        // Holds for 0.1 s, then fades for 0.35 s, so it ends at 0.45 s. The samples fall at 0.08 s
        // (holding), 0.28 s (fading) and 0.53 s (at rest at 0.1).
        using var flash = new FireLight2DFlashFeedback(light, new FireLight2DFlashSettings(0.1f, 0.35f, 0.8f, 0.1f, true, false));

        flash.PlayFlash();
        Assert.True(light.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, light.Color.A);
        host.StepSeconds(0.08f);
        Assert.Equal(0.8f, light.Color.A);
        host.StepSeconds(0.2f);
        Assert.InRange(light.Color.A, 0.11f, 0.79f);
        host.StepSeconds(0.25f);
        Assert.Equal(0.1f, light.Color.A, 4);
        Assert.True(light.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMuzzleFlashReachesRestAfterItsFadeAndASecondFlashRestartsFromThePeak()
    {
        using var host = new TestHost();
        var light = Light(active: false);
        using var flash = new FireLight2DFlashFeedback(light, MuzzleFlash);

        flash.PlayFlash();
        Assert.Equal(1f, light.Color.A);
        host.StepSeconds(0.1f);
        var midFade = light.Color.A;
        Assert.InRange(midFade, 0.01f, 0.99f);

        // Played again 0.1 s into the 0.15 s fade: alpha must return to the peak at once, not
        // continue from the faded value.
        flash.PlayFlash();
        Assert.Equal(1f, light.Color.A);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, light.Color.A, 4);
        Assert.False(light.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CancellingLeavesTheLightAtRestWhileDisposingLeavesItWhereItWas()
    {
        using var host = new TestHost();
        var cancelled = Light(active: false);
        var disposed = Light(active: false);
        var a = new FireLight2DFlashFeedback(cancelled, MuzzleFlash);
        var b = new FireLight2DFlashFeedback(disposed, MuzzleFlash);
        a.PlayFlash();
        b.PlayFlash();
        host.StepSeconds(0.05f);

        // Cancelling sets the rest alpha and switches the object off, whereas disposing only stops
        // the animation and leaves the light partly faded and active.
        a.CancelFlash();
        b.Dispose();
        var left = disposed.Color.A;
        // This is twice the whole fade, so an animation still running on the disposed flash would
        // have reached zero and shown up as a changed alpha.
        host.StepSeconds(0.3f);

        Assert.Equal(0f, cancelled.Color.A);
        Assert.False(cancelled.SceneObject.ActiveSelf);
        Assert.Equal(left, disposed.Color.A);
        Assert.InRange(left, 0.01f, 0.99f);
        Assert.True(disposed.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutALightNothingHappens()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        // A null light is accepted: playing, cancelling and stepping must neither throw nor log a
        // warning.
        var flash = new FireLight2DFlashFeedback(null, MuzzleFlash);

        flash.PlayFlash();
        flash.CancelFlash();
        host.Step(3);

        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheShotTracerGrowsHoldsAndFadesItsLineFlashesItsLightAndRemovesItself()
    {
        using var host = new TestHost();
        var root = new SceneObject("ShotEffect");
        var line = root.AddComponent<Line>();
        var tracer = root.AddComponent<ShotEffectController>();
        tracer.beam = line;
        tracer.fireLight = Light(active: false);
        tracer.fireLight.Transform.SetParent(root.Transform);

        // The length runs along the line's local y axis, and the light flashes within the same
        // call, before any frame is stepped.
        tracer.Play(6f);
        Assert.Equal(new Vector3(0f, 6f, 0f), line.EndPoint);
        Assert.Equal(1f, tracer.fireLight.Color.A);
        // The samples fall at 0.15 s, 0.55 s and 0.75 s after Play: full thickness, partly faded,
        // and the whole object destroyed.
        host.StepSeconds(0.15f);
        Assert.Equal(tracer.beamPeakThickness, line.Thickness, 4);
        host.StepSeconds(0.4f);
        Assert.InRange(line.Thickness, 0.001f, 0.049f);
        Assert.True(root.IsAlive());
        host.StepSeconds(0.2f);
        Assert.False(root.IsAlive());
    }

    /// <summary>
    /// Starts at alpha 0, so any brightness that a test reads comes from the flash.
    /// </summary>
    private static Light2D Light(bool active)
    {
        var obj = new SceneObject("Light");
        var light = obj.AddComponent<Light2D>();
        light.Color = new Color(1f, 0.9f, 0.6f, 0f);
        obj.SetActive(active);
        return light;
    }
}
