/*
 * Checks how DialoguePortraits chooses the two portraits of a dialogue panel and fades them in and
 * out. BuildRig makes a scene with one hand-set portrait and two more under the camera object.
 * Each test then calls Resolve before ShowFor, and steps the host so that the fades can run.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Dialogue;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// Time.TimeScale is static and shared by the whole process.
/// </summary>
[Collection("Engine statics")]
public sealed class DialoguePortraitsTests
{
    private sealed class Rig
    {
        public DialoguePanelController Panel { get; set; } = null!;

        public SceneObject EditorSelf { get; set; } = null!;

        public SceneObject CameraSelf { get; set; } = null!;

        public SceneObject CameraOther { get; set; } = null!;
    }

    private static SceneObject Portrait(string name, Transform? parent)
    {
        var portrait = new SceneObject(name, parent);
        portrait.AddComponent<MeshRenderer>();
        // Starts inactive, so a portrait found active later was turned on by the portrait code and
        // not by the setup.
        portrait.SetActive(false);
        return portrait;
    }

    /// <summary>
    /// A panel that never wakes, its self portrait set by hand, beside the camera's portrait rig holding both named
    /// portraits.
    /// </summary>
    private static Rig BuildRig(TestHost host)
    {
        var rig = new Rig();
        host.BuildScene(() =>
        {
            var camera = new SceneObject(DialoguePanelController.PortraitCameraObjectName);
            rig.CameraSelf = Portrait(DialoguePanelController.PortraitSelfObjectName, camera.Transform);
            rig.CameraOther = Portrait(DialoguePanelController.PortraitOtherObjectName, camera.Transform);
            rig.EditorSelf = Portrait("Editor Self", null);
            var holder = new SceneObject("Panel");
            // Must come before AddComponent: on an active object the panel could wake up.
            holder.SetActive(false);
            rig.Panel = holder.AddComponent<DialoguePanelController>();
            rig.Panel.characterPortraitSelf = rig.EditorSelf;
        });
        return rig;
    }

    [Fact]
    public void AHandSetPortraitIsKeptAndOnlyTheMissingSideIsTakenFromTheCameraRig()
    {
        using var host = new TestHost();
        var rig = BuildRig(host);
        var portraits = new DialoguePortraits(rig.Panel);

        portraits.Resolve();
        portraits.ShowFor(DialogueLineParser.DialogueSpeaker.Self);
        host.StepSeconds(0.3f);

        Assert.Same(rig.EditorSelf, rig.Panel.characterPortraitSelf);
        Assert.Same(rig.CameraOther, rig.Panel.characterPortraitOther);
        Assert.True(rig.EditorSelf.ActiveSelf);
        // The self side already had a portrait, so its twin under the camera is passed over and
        // stays off.
        Assert.False(rig.CameraSelf.ActiveSelf);
        Assert.True(portraits.IsAnyVisible);
    }

    [Fact]
    public void TheShownSideEasesOutInRealTimeWhileSilencingTurnsItOffAtOnce()
    {
        using var host = new TestHost();
        var rig = BuildRig(host);
        var portraits = new DialoguePortraits(rig.Panel);
        portraits.Resolve();
        var renderer = rig.EditorSelf.GetComponent<MeshRenderer>()!;
        var previousScale = Time.TimeScale;
        try
        {
            // With scaled time stopped, the fades can finish only if they count unscaled time.
            Time.TimeScale = 0f;
            portraits.ShowFor(DialogueLineParser.DialogueSpeaker.Self);
            host.StepSeconds(0.3f);
            Assert.Equal(1f, renderer.Color.A);

            portraits.ShowFor(DialogueLineParser.DialogueSpeaker.None);
            // The fade-out is part way at 0.1 s and over by 0.3 s in total; the object stays
            // active until the alpha has reached 0.
            host.StepSeconds(0.1f);
            Assert.True(rig.EditorSelf.ActiveSelf);
            Assert.InRange(renderer.Color.A, 0.01f, 0.99f);
            host.StepSeconds(0.2f);
            Assert.False(rig.EditorSelf.ActiveSelf);
            Assert.Equal(0f, renderer.Color.A);

            portraits.ShowFor(DialogueLineParser.DialogueSpeaker.Self);
            host.Step();
            portraits.Silence();
            Assert.False(rig.EditorSelf.ActiveSelf);
            Assert.False(portraits.IsAnyVisible);
            // Long enough for a whole fade, so one still running after Silence would show by
            // turning the portrait back on.
            host.StepSeconds(0.3f);
            Assert.False(rig.EditorSelf.ActiveSelf);
        }
        finally
        {
            Time.TimeScale = previousScale;
        }
    }
}
