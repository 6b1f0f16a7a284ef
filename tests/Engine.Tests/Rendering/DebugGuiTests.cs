/*
 * Checks that a label drawn from a behaviour's OnDebugGui hook is in DebugGui.Labels when the
 * frame ends and gone once the step returns. HealthLabel draws one label per hook call and counts
 * the calls. By the time Step returns the list is empty, so LabelProbe is registered as an engine
 * system to copy it from inside EndFrame.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Engine statics")]
public sealed class DebugGuiTests
{
    private sealed class HealthLabel : Behaviour
    {
        public int Calls { get; private set; }

        protected internal override void OnDebugGui()
        {
            Calls++;
            DebugGui.Label(new Vector2(10f, 20f), "HP 3/5", new DebugLabelStyle(18f, true, Color.Red, DebugLabelAlignment.MiddleCenter));
        }
    }

    private sealed class LabelProbe : IEngineSystem
    {
        public List<DebugLabel> SeenAtRender { get; } = new();

        /// <summary>
        /// Emptied each frame, so the copy holds one frame's labels and not a running total.
        /// </summary>
        public void AfterLateUpdate() => SeenAtRender.Clear();

        public void EndFrame() => SeenAtRender.AddRange(DebugGui.Labels);
    }

    [Fact]
    public void LabelsFromTheHookAreRecordedForTheFrameAndDroppedAfterIt()
    {
        using var host = new TestHost();
        var label = new SceneObject("Player").AddComponent<HealthLabel>();
        host.Step(2);
        Assert.Equal(2, label.Calls);
        // The end of the frame empties the list, so labels never pile up across frames.
        Assert.Empty(DebugGui.Labels);

        var probe = new LabelProbe();
        EngineSystems.Register(probe);
        try
        {
            host.Step();
        }
        finally
        {
            // Registration is static, so the probe is removed even when the step throws.
            EngineSystems.Unregister(probe);
        }
        var recorded = Assert.Single(probe.SeenAtRender);
        Assert.Equal("HP 3/5", recorded.Text);
        Assert.Equal(new Vector2(10f, 20f), recorded.Position);
        Assert.True(recorded.Style.Bold);
    }
}
