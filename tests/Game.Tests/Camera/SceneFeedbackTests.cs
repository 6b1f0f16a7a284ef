/*
 * Checks two components that turn game events into visible effects: a shot that bumps the camera's
 * position spring, and a run start that plays a lightning flash on a light. Each test puts the
 * feedback on the same object as the component it drives, dispatches events on the static bus and
 * steps time to sample the effect. Dispose replaces the scene with an empty one before disposing
 * of the host.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Lighting;
using Zelka.Engine.Springs;

namespace Zelka.Game.Tests.CameraTests;

[Collection("Engine statics")]
public sealed class SceneFeedbackTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _host.BuildScene(() => { }, "Teardown");
        _host.Dispose();
    }

    [Fact]
    public void APlayerShotKicksTheCameraSpringAndItSettlesBack()
    {
        // The bump is random within the range, so a fixed seed makes the kick the same on each
        // run.
        GameRandom.Seed(7);
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<PositionSpring>().randomBumpRange = new Vector3(5f, 5f, 0f);
        camera.AddComponent<MainCameraShotSpringFeedback>();

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.8f);
        _host.Step(3);
        Assert.NotEqual(new Vector3(0f, 0f, -10f), camera.Transform.LocalPosition);
        // The bump range has no Z part, so the camera's depth must stay exactly as it was.
        Assert.Equal(-10f, camera.Transform.LocalPosition.Z);

        _host.StepSeconds(5f);
        Assert.Equal(0f, camera.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, camera.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void WithoutTheirComponentTheFeedbacksLogAndIgnoreTheirEvents()
    {
        // Capturing begins before the objects are created, so errors logged while the components
        // start are included.
        using var capture = Log.Capture();
        new SceneObject("No Spring").AddComponent<MainCameraShotSpringFeedback>();
        new SceneObject("No Light").AddComponent<StartLightningFlashFeedback>();

        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerShot, 0.8f);
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        _host.Step(1);

        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error
            && e.Message == "[MainCameraShotSpringFeedback] 需要同物体上有 PositionSpring。");
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error
            && e.Message == "[StartLightningFlashFeedback] 需要同物体上有 Light2D。");
        // Two entries in total means the dispatched events added no further messages.
        Assert.Equal(2, capture.Entries.Count);
    }

    [Fact]
    public void TheRunStartFlashesTheLightTwiceAndASecondStartRestartsTheFlash()
    {
        var lightObject = new SceneObject("Lightning");
        var light = lightObject.AddComponent<Light2D>();
        lightObject.AddComponent<StartLightningFlashFeedback>();
        Assert.Equal(0f, light.Intensity);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        // No step lies between dispatch and check: the first flash is lit inside the event
        // handler.
        Assert.Equal(1f, light.Intensity);
        // The samples follow one sequence: lit at 0 s, dark at 0.2 s, lit again at 0.5 s, partly
        // faded at 0.8 s and dark at 1.2 s.
        _host.StepSeconds(0.2f);
        Assert.Equal(0f, light.Intensity);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, light.Intensity);

        // Sent 0.5 s into the first run. Had that run simply gone on, the light would be fading
        // where the samples below expect dark and then full intensity again.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        _host.StepSeconds(0.2f);
        Assert.Equal(0f, light.Intensity);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, light.Intensity);
        _host.StepSeconds(0.3f);
        Assert.InRange(light.Intensity, 0.01f, 0.99f);
        _host.StepSeconds(0.4f);
        Assert.Equal(0f, light.Intensity);
    }

    [Fact]
    public void DisablingTheLightningDuringAFlashDarkensIt()
    {
        var lightObject = new SceneObject("Lightning");
        var light = lightObject.AddComponent<Light2D>();
        var flash = lightObject.AddComponent<StartLightningFlashFeedback>();
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);

        flash.Enabled = false;
        // Half a second is when the second flash would be lit, so darkness here shows that the
        // sequence stopped as well.
        _host.StepSeconds(0.5f);

        Assert.Equal(0f, light.Intensity);
    }
}
