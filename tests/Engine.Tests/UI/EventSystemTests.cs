/*
 * Exercises UI input from raycast to handler: which graphics lie under a point, how canvas groups
 * change them, how pointer events reach handlers, and how buttons click and find their neighbours.
 * Pointers arrive in one of two ways, through a ScriptedPointers source that the event system
 * reads during a host step, or straight through ProcessPointers. Each test gets its canvas and
 * host from a UiFixture and adds its own EventSystem where it needs one. Pointer positions are in
 * screen pixels and graphics in canvas units, with two pixels to a unit.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.UI;

[Collection("Engine statics")]
public sealed class EventSystemTests
{
    /// <summary>Records every pointer event it gets as "kind id".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.PointerId}");

        /// <summary>
        /// Only the horizontal movement is recorded, so the scripted drags are told apart by their
        /// x distance.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Events.Add($"drag {eventData.PointerId} {eventData.Delta.X}");

        public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {eventData.PointerId}");

        public void OnPointerClick(PointerEventData eventData) => Events.Add($"click {eventData.PointerId}");
    }

    private sealed class ScriptedPointers : IPointerSource
    {
        public List<PointerState> Now { get; } = [];

        /// <summary>
        /// Adds the current script to the list it is given. A test changes Now between steps, and
        /// what it leaves there is reported again on the next step as a held pointer.
        /// </summary>
        public void GetPointers(List<PointerState> pointers) => pointers.AddRange(Now);
    }

    private static string[] Names(List<UiRaycastHit> hits) => hits.Select(h => h.SceneObject.Name).ToArray();

    [Fact]
    public void RaycastsListTopmostFirstByCanvasOrderThenHierarchy()
    {
        using var ui = new UiFixture();
        var top = ui.NewCanvas("Top", 5, 2f);
        var back = ui.Graphic<Image>("back", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f));
        var child = ui.Graphic<Image>("child", back.Transform, new(0f), new(20f, 20f)).RectTransform;
        child.AnchorMin = child.AnchorMax = new(0.5f);
        ui.Graphic<Image>("front", ui.Canvas.Transform, new(110f, 110f), new(100f, 100f));
        ui.Graphic<Image>("overlay", top.Transform, new(100f, 100f), new(50f, 50f));
        // This graphic and the next two also lie under the tested point. Each is left out for a
        // different reason: not a raycast target, inactive object, disabled component.
        ui.Graphic<Image>("no target", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f)).RaycastTarget = false;
        ui.Graphic<Image>("hidden", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f)).SceneObject.SetActive(false);
        ui.Graphic<TextLabel>("disabled", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f)).Enabled = false;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var hits = new List<UiRaycastHit>();

        // The point (200, 200) is canvas point (100, 100), which all the graphics cover. "overlay"
        // comes first although its canvas is not the one with the most graphics: canvas order 5
        // decides before hierarchy does.
        events.RaycastAll(new Vector2(200f, 200f), hits);

        // The child's anchor is the back image's centre, so it is on top of its parent but below the later sibling.
        Assert.Equal(["overlay", "front", "child", "back"], Names(hits));
        Assert.Same(top, hits[0].Canvas);
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaAndCanStopRaycastsForTheirSubtree()
    {
        using var ui = new UiFixture();
        var behind = ui.Graphic<Image>("behind", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f));
        var panel = ui.Graphic<Image>("panel", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f));
        var label = ui.Graphic<TextLabel>("label", panel.Transform, new(0f), new(10f, 10f));
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        var inner = label.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var items = new List<UiDrawItem>();
        var hits = new List<UiRaycastHit>();

        // Items come in draw order: behind, panel, label. The label is under both groups, so its
        // alpha is 0.5 * 0.5 = 0.25.
        CanvasWalker.Collect([], items);
        Assert.Equal([1f, 0.5f, 0.25f], items.Select(i => i.Alpha));

        // Switching this off on the panel's group also hides the label from raycasts, although the
        // label's own group was not changed. The image behind becomes the hit.
        outer.BlocksRaycasts = false;
        events.RaycastAll(new Vector2(200f, 200f), hits);
        Assert.Equal(["behind"], Names(hits));
        Assert.Same(behind, hits[0].Graphic);

        // A disabled group no longer counts: the panel is back at 1 and the label keeps only its
        // own 0.5. The same list is passed again and must hold just the new items.
        outer.Enabled = false;
        CanvasWalker.Collect([], items);
        Assert.Equal([1f, 1f, 0.5f], items.Select(i => i.Alpha));
    }

    [Fact]
    public void EachFingerHasItsOwnStreamFromPressToRelease()
    {
        using var ui = new UiFixture();
        var left = ui.Graphic<Image>("left", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f));
        var right = ui.Graphic<Image>("right", ui.Canvas.Transform, new(300f, 100f), new(100f, 100f));
        // Handlers on the parent of the graphic that is hit still get the events.
        var leftRecorder = left.SceneObject.AddComponent<Recorder>();
        var rightChild = ui.Graphic<Image>("right child", right.Transform, new(0f), new(100f, 100f));
        // Centred anchors lay the child exactly over its parent, so the child is what gets hit and
        // the event has to climb to the recorder on the parent.
        rightChild.RectTransform.AnchorMin = rightChild.RectTransform.AnchorMax = new(0.5f);
        var rightRecorder = right.SceneObject.AddComponent<Recorder>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var pointers = new ScriptedPointers();
        events.PointerSource = pointers;

        // Both fingers go down in the same step, each over its own image: (600, 200) is canvas
        // point (300, 100), the centre of "right".
        pointers.Now.AddRange([new(0, new(200f, 200f), true), new(1, new(600f, 200f), true)]);
        ui.Host.Step();
        pointers.Now[0] = new(0, new(210f, 200f), true);
        pointers.Now[1] = new(1, new(630f, 200f), true);
        ui.Host.Step();
        Assert.True(events.IsPointerOverUI(0));
        // The mouse was never among the scripted pointers, so it is over nothing even while two
        // fingers are.
        Assert.False(events.IsPointerOverUI(PointerState.MouseId));

        // Finger 0 lifts over its own button (a click); finger 1 drags off its button and vanishes from the list.
        pointers.Now[0] = new(0, new(210f, 200f), false);
        pointers.Now[1] = new(1, new(790f, 590f), true);
        ui.Host.Step();
        // A pointer missing from the list counts as released. Finger 1 gets its "up" this way,
        // without ever being reported as not pressed.
        pointers.Now.RemoveAt(1);
        ui.Host.Step();

        Assert.Equal(["down 0", "drag 0 10", "up 0", "click 0"], leftRecorder.Events);
        // The drag from x 630 to 790 still goes to the image that was pressed, though the finger
        // has left it. Since the release is not over that image, no click follows.
        Assert.Equal(["down 1", "drag 1 30", "drag 1 160", "up 1"], rightRecorder.Events);
        Assert.False(events.IsPointerOverUI(1));
    }

    [Fact]
    public void ButtonsClickOnlyWhenInteractableAndNotBelowANonInteractableGroup()
    {
        using var ui = new UiFixture();
        var image = ui.Graphic<Image>("button", ui.Canvas.Transform, new(100f, 100f), new(100f, 100f));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Press and release at the button's centre, given directly to the event system, so no host
        // step is needed.
        void Tap()
        {
            events.ProcessPointers([new(PointerState.MouseId, new(200f, 200f), true)]);
            events.ProcessPointers([new(PointerState.MouseId, new(200f, 200f), false)]);
        }

        Tap();
        button.Interactable = false;
        Tap();
        button.Interactable = true;
        // The button itself is interactable again here, so only the group on its ancestor, the
        // canvas, can stop this third tap. Of the three taps just the first is counted.
        ui.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap();

        Assert.Equal(1, clicks);
        Assert.Same(events, EventSystem.Current);
    }

    [Fact]
    public void ButtonsNavigateExplicitlyAutomaticallyOrNotAtAll()
    {
        using var ui = new UiFixture();
        Button Make(string name, Vector2 center) =>
            ui.Graphic<Image>(name, ui.Canvas.Transform, center, new(80f, 30f)).SceneObject.AddComponent<Button>();
        var continueGame = Make("Continue Game", new(200f, 200f));
        var newGame = Make("New Game", new(200f, 150f));
        var quit = Make("Quit", new(200f, 50f));
        var english = Make("English", new(320f, 140f));

        // Here y grows upwards: Continue Game is 50 above New Game and Quit 100 below. English is
        // 120 to the right and only 10 lower, so it is the neighbour to the right and not the one
        // below.
        Assert.Same(continueGame, newGame.FindSelectableOnUp());
        Assert.Same(quit, newGame.FindSelectableOnDown());
        Assert.Same(english, newGame.FindSelectableOnRight());
        Assert.Null(newGame.FindSelectableOnLeft());

        // A button that is not interactable and one whose mode is None are both passed over as
        // automatic targets, which leaves New Game nothing to the right or below.
        english.Interactable = false;
        quit.Navigation = new Navigation { Mode = NavigationMode.None };
        Assert.Null(newGame.FindSelectableOnRight());
        Assert.Null(newGame.FindSelectableOnDown());

        // In explicit mode only the named links count: New Game has no SelectOnDown and so finds
        // nothing below, and Continue Game likewise finds nothing above.
        newGame.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = continueGame };
        continueGame.Navigation = continueGame.Navigation with { Mode = NavigationMode.Explicit, SelectOnDown = newGame };
        Assert.Same(continueGame, newGame.FindSelectableOnUp());
        Assert.Null(newGame.FindSelectableOnDown());
        Assert.Same(newGame, continueGame.FindSelectableOnDown());
        Assert.Null(continueGame.FindSelectableOnUp());
    }
}
