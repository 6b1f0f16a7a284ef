using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Routes pointers to the UI and keeps the current selection. Each frame it reads its <see cref="PointerSource"/>
/// (or a caller passes pointers to <see cref="ProcessPointers"/>); every pointer id has its own stream: a press goes
/// to the first down handler above the topmost graphic hit, moves while held go to that press's drag handler, the
/// release to its up handler, and a release over the pressed object clicks it.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, Stream> _streams = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<UiRaycastHit> _hits = [];
    private readonly List<PointerState> _pointers = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<(int Id, Stream Stream)> _gone = [];
    private SceneObject? _selected;

    /// <summary>The enabled event system, if any.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Where pointers come from each frame: the mouse and touchscreen unless a caller sets another, or none.</summary>
    internal IPointerSource? PointerSource { get; set; } = new InputPointerSource();

    public SceneObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    public void SetSelected(SceneObject? selected) => _selected = selected;

    /// <summary>Whether the pointer's last known position is over a raycast target of the UI.</summary>
    public bool IsPointerOverUI(int pointerId = PointerState.MouseId)
    {
        if (!_streams.TryGetValue(pointerId, out var stream))
        {
            return false;
        }
        RaycastAll(stream.Data.Position, _hits);
        return _hits.Count > 0;
    }

    /// <summary>
    /// Every raycast target under a screen point, topmost first: higher canvases first, then later in hierarchy
    /// order first. Graphics below a canvas group that does not block raycasts are skipped.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastHit> results)
    {
        results.Clear();
        CanvasWalker.Collect(_canvases, _items);
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.BlocksRaycasts && item.Graphic.RaycastTarget
                && item.Graphic.RectTransform.ContainsScreenPoint(screenPoint))
            {
                results.Add(new UiRaycastHit(item.Graphic, item.Canvas));
            }
        }
    }

    /// <summary>
    /// Feeds this frame's pointers. A pressed pointer missing from the list is released where it was last seen.
    /// </summary>
    internal void ProcessPointers(IReadOnlyList<PointerState> pointers)
    {
        _seen.Clear();
        for (var i = 0; i < pointers.Count; i++)
        {
            var pointer = pointers[i];
            _seen.Add(pointer.PointerId);
            Process(pointer);
        }
        _gone.Clear();
        foreach (var (id, stream) in _streams)
        {
            if (!_seen.Contains(id))
            {
                _gone.Add((id, stream));
            }
        }
        foreach (var (id, stream) in _gone)
        {
            if (stream.Data.IsPressed)
            {
                Process(new PointerState(id, stream.Data.Position, false));
            }
            _streams.Remove(id);
        }
        _gone.Clear();
    }

    protected internal override void OnEnable() => Current ??= this;

    protected internal override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    protected internal override void Update()
    {
        if (PointerSource == null)
        {
            return;
        }
        _pointers.Clear();
        PointerSource.GetPointers(_pointers);
        ProcessPointers(_pointers);
    }

    internal static void ResetCurrent() => Current = null;

    private void Process(PointerState pointer)
    {
        if (!_streams.TryGetValue(pointer.PointerId, out var stream))
        {
            stream = new Stream(new PointerEventData(pointer.PointerId) { Position = pointer.Position });
            _streams.Add(pointer.PointerId, stream);
        }
        var data = stream.Data;
        data.Delta = pointer.Position - data.Position;
        data.Position = pointer.Position;

        if (pointer.Pressed && !data.IsPressed)
        {
            RaycastAll(pointer.Position, _hits);
            var pressed = _hits.Count > 0 ? _hits[0].SceneObject : null;
            data.IsPressed = true;
            data.PressPosition = pointer.Position;
            data.Delta = Vector2.Zero;
            data.PressedObject = pressed;
            stream.Drag = Handler<IDragHandler>(pressed);
            stream.Up = Handler<IPointerUpHandler>(pressed);
            stream.Click = Handler<IPointerClickHandler>(pressed);
            Handler<IPointerDownHandler>(pressed)?.OnPointerDown(data);
        }
        else if (pointer.Pressed)
        {
            if (data.Delta != Vector2.Zero && IsLive(stream.Drag))
            {
                stream.Drag!.OnDrag(data);
            }
        }
        else if (data.IsPressed)
        {
            data.IsPressed = false;
            if (IsLive(stream.Up))
            {
                stream.Up!.OnPointerUp(data);
            }
            if (IsLive(stream.Click))
            {
                RaycastAll(pointer.Position, _hits);
                var over = _hits.Count > 0 ? _hits[0].SceneObject : null;
                if (ReferenceEquals(Handler<IPointerClickHandler>(over), stream.Click))
                {
                    stream.Click!.OnPointerClick(data);
                }
            }
            data.PressedObject = null;
            stream.Drag = null;
            stream.Up = null;
            stream.Click = null;
        }
    }

    /// <summary>The first enabled handler on the object or its nearest ancestor that has one.</summary>
    private static T? Handler<T>(SceneObject? start) where T : class
    {
        var found = new List<T>(1);
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            t.SceneObject.GetComponents(found);
            foreach (var handler in found)
            {
                if (IsLive(handler))
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private static bool IsLive(object? handler) => handler switch
    {
        null => false,
        Behaviour behaviour => behaviour.IsActiveAndEnabled,
        EngineObject obj => obj.IsAlive(),
        _ => true,
    };

    private sealed class Stream(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public IDragHandler? Drag { get; set; }

        public IPointerUpHandler? Up { get; set; }

        public IPointerClickHandler? Click { get; set; }
    }
}
