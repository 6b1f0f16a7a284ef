/*
 * Checks the white panel that wipes the screen on scene changes. A scene's own panel slides down
 * out of view when it starts; a reload instead creates an overlay that slides in from above, loads
 * the next scene while covering the screen, holds briefly and slides on downward. The constructor
 * registers two scenes with a transition and one without, and the tests load them, step time and
 * read panel positions. A panel's Y runs from +1080 above the view through 0, covering it, to
 * -1080 below.
 */
using Zelka.Engine.Core;
using Zelka.Engine.UI;

// Not "...Tests.Camera": a namespace of that name would hide the engine's Camera type from the tests beside it.
namespace Zelka.Game.Tests.CameraTests;

[Collection("Engine statics")]
public sealed class ScreenReloadTransitionTests : IDisposable
{
    private const float CanvasHeight = 1080f;
    private const float Frame = TestHost.DefaultDelta;

    private readonly TestHost _host = new();
    private readonly int _first;
    private readonly int _second;
    private readonly int _bare;

    public ScreenReloadTransitionTests()
    {
        _first = SceneRegistry.Register("Assets/Scenes/First.scene", () => ScreenReloadTransitionSetup.Build());
        _second = SceneRegistry.Register("Assets/Scenes/Second.scene", () => ScreenReloadTransitionSetup.Build());
        _bare = SceneRegistry.Register("Assets/Scenes/Bare.scene", () => new SceneObject("Nothing to wipe"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read anew after each load, since the instance belongs to the current scene. It is null in
    /// the bare scene, so call this only where a transition exists.
    /// </summary>
    private static ScreenReloadTransition SceneTransition() => ScreenReloadTransition.Instance!;

    private static RectTransform PanelRect(ScreenReloadTransition transition) =>
        transition.GetComponent<RectTransform>()!;

    private static CanvasGroup PanelGroup(ScreenReloadTransition transition) => transition.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// The panel is the overlay root's first child. The overlay exists only while a reload is
    /// running, so this fails before one starts and after it ends.
    /// </summary>
    private static RectTransform OverlayPanel() =>
        ScreenReloadTransition.ReloadOverlay!.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void ASceneStartsWithItsPanelSlidingDownOutOfViewInRealTime()
    {
        // Game time is stopped before the load, so the slide can only advance on unscaled time.
        Time.TimeScale = 0f;
        _host.LoadScene("Assets/Scenes/First.scene");
        var transition = SceneTransition();
        Assert.Equal(0f, PanelRect(transition).AnchoredPosition.Y);
        Assert.Equal(1f, PanelGroup(transition).Alpha);

        _host.StepSeconds(0.2f);
        var y = PanelRect(transition).AnchoredPosition.Y;
        Assert.InRange(y, -CanvasHeight + 1f, -1f);

        _host.StepSeconds(0.3f);
        Assert.Equal(-CanvasHeight, PanelRect(transition).AnchoredPosition.Y, 3);
        Assert.Equal(0f, PanelGroup(transition).Alpha);
        Assert.False(PanelGroup(transition).BlocksRaycasts);
        Assert.False(transition.IsTransitioning);
    }

    [Theory]
    [InlineData("Assets/Scenes/Second.scene")]
    [InlineData("Assets/Scenes/Bare.scene")]
    public void AReloadCoversLoadsUnderThePanelThenHoldsAndSlidesAwayWhileTheGameIsFrozen(string nextScene)
    {
        _host.LoadScene("Assets/Scenes/First.scene");
        // Lets the scene's own slide finish, so the reload starts from an idle transition.
        _host.StepSeconds(0.5f);
        Time.TimeScale = 0f;
        var loads = new List<(float At, float OverlayY)>();
        // Records the overlay's position at the moment of loading; a check after the step could
        // not tell whether the screen was covered by then.
        SceneManager.SceneLoaded += _ => loads.Add((Time.UnscaledTime, OverlayPanel().AnchoredPosition.Y));
        var requestedAt = Time.UnscaledTime;

        Assert.True(SceneTransition().TryBeginCoverThenLoad(SceneRegistry.IndexOf(nextScene), false));
        // A request made while another is running is refused and must not change the target scene,
        // which the path check after the load confirms.
        Assert.False(SceneTransition().TryBeginCoverThenLoad(_second, false));
        Assert.Equal(CanvasHeight, OverlayPanel().AnchoredPosition.Y);
        Assert.Equal(0f, PanelGroup(SceneTransition()).Alpha);

        _host.StepSeconds(0.2f);
        Assert.Empty(loads);
        Assert.InRange(OverlayPanel().AnchoredPosition.Y, 1f, CanvasHeight - 1f);
        Assert.False(SceneTransition().TryBeginCoverThenLoad(_second, false));

        Assert.True(_host.StepUntil(() => loads.Count > 0, maxFrames: 30));
        var (loadedAt, overlayY) = Assert.Single(loads);
        // The cover takes 0.35 s. The lower bound allows for float rounding and the upper one for
        // two frames, as the load can only happen on a frame boundary.
        Assert.InRange(loadedAt - requestedAt, 0.35f - 1e-4f, 0.35f + 2 * Frame);
        Assert.Equal(0f, overlayY, 3);
        Assert.Equal(nextScene, SceneManager.ActiveScene.Path);
        var newTransition = ScreenReloadTransition.Instance;
        // The bare scene has no transition, so there the overlay has to finish its reveal alone.
        if (newTransition != null)
        {
            // No second wipe: the overlay carries the new scene's reveal.
            Assert.Equal(-CanvasHeight, PanelRect(newTransition).AnchoredPosition.Y);
            Assert.Equal(0f, PanelGroup(newTransition).Alpha);
            Assert.True(newTransition.IsTransitioning);
        }

        _host.StepSeconds(0.04f);
        // Shortly after the load the panel still covers the screen: this is the hold before it
        // moves on.
        Assert.Equal(0f, OverlayPanel().AnchoredPosition.Y);
        _host.StepSeconds(0.3f);
        Assert.InRange(OverlayPanel().AnchoredPosition.Y, -CanvasHeight + 1f, -1f);
        _host.StepSeconds(0.2f);
        Assert.Null(ScreenReloadTransition.ReloadOverlay);
        if (newTransition != null)
        {
            Assert.False(newTransition.IsTransitioning);
            Assert.Equal(0f, PanelGroup(newTransition).Alpha);
            // Once the overlay is gone the new scene's transition must accept requests again; a
            // busy state left behind would block later reloads.
            Assert.True(newTransition.TryBeginCoverThenLoad(_first, false));
        }
    }

    [Fact]
    public void AReloadDuringTheScenesOwnSlideOutStopsItAndCoversWithTheOverlay()
    {
        _host.LoadScene("Assets/Scenes/First.scene");
        // Stops partway through the scene's own slide, which needs more than 0.2 s, so the request
        // interrupts it.
        _host.StepSeconds(0.1f);
        var transition = SceneTransition();
        Assert.True(PanelRect(transition).AnchoredPosition.Y > -CanvasHeight);

        Assert.True(transition.TryBeginCoverThenLoad(_second, false));
        _host.StepSeconds(0.2f);

        // The scene's own panel is parked below the view and made transparent at once, leaving the
        // overlay as the only visible panel.
        Assert.Equal(-CanvasHeight, PanelRect(transition).AnchoredPosition.Y);
        Assert.Equal(0f, PanelGroup(transition).Alpha);
        Assert.False(PanelGroup(transition).BlocksRaycasts);
        Assert.True(transition.IsTransitioning);
        Assert.NotNull(ScreenReloadTransition.ReloadOverlay);
    }

    [Fact]
    public void AfterADirectLoadTheNewSceneWipesItself()
    {
        _host.LoadScene("Assets/Scenes/First.scene");
        _host.StepSeconds(0.5f);
        // The overlay hides the next scene's own wipe. Reloading into a scene without a transition
        // means nothing there can use up such a state, so a leftover would suppress the wipe
        // checked below.
        Assert.True(SceneTransition().TryBeginCoverThenLoad(_bare, false));
        _host.StepSeconds(1f);
        Assert.Null(ScreenReloadTransition.ReloadOverlay);

        SceneManager.LoadScene(_second);
        // The load is followed by a single frame, early enough to catch the new panel while it is
        // still in view.
        _host.Step(1);

        var transition = SceneTransition();
        Assert.Equal(1f, PanelGroup(transition).Alpha);
        Assert.True(PanelRect(transition).AnchoredPosition.Y > -CanvasHeight);
    }

    [Fact]
    public void TheOverlayOutlivesTheLoadAndDrawsAboveEveryCanvas()
    {
        _host.LoadScene("Assets/Scenes/First.scene");
        Assert.True(SceneTransition().TryBeginCoverThenLoad(_second, false));
        var overlay = ScreenReloadTransition.ReloadOverlay!;
        // Just past the 0.35 s cover, so the load is done while the overlay is still on screen.
        _host.StepSeconds(0.4f);

        Assert.Equal("Assets/Scenes/Second.scene", SceneManager.ActiveScene.Path);
        Assert.Same(overlay, ScreenReloadTransition.ReloadOverlay);
        Assert.Equal("Screen Reload Transition Overlay", overlay.Name);
        Assert.Equal(ScreenReloadTransition.ReloadOverlaySortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("White Panel", overlay.Transform.GetChild(0).SceneObject.Name);
    }
}
