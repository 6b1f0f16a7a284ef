namespace Zelka.Engine.Rendering;

/// <summary>The enabled renderers and cameras, in the order they were enabled.</summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new();
    private static readonly List<Camera> _cameras = new();
    private static long _serial;

    public static IReadOnlyList<Renderer> Renderers => _renderers;

    public static IReadOnlyList<Camera> Cameras => _cameras;

    public static void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            renderer.EnableSerial = ++_serial;
            _renderers.Add(renderer);
        }
    }

    public static void Remove(Renderer renderer) => _renderers.Remove(renderer);

    public static void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    public static void Remove(Camera camera) => _cameras.Remove(camera);

    public static void Reset()
    {
        _renderers.Clear();
        _cameras.Clear();
        _serial = 0;
    }

    /// <summary>
    /// Whether a world text label of <paramref name="labelSortingOrder"/> draws before <paramref name="renderer"/>:
    /// labels sit on "Default" and draw after the renderers of their own layer and order.
    /// </summary>
    public static bool LabelDrawsBefore(int labelSortingOrder, Renderer renderer)
    {
        var layer = SortingLayers.IndexOf(SortingLayers.DefaultName).CompareTo(renderer.SortingLayerIndex);
        return layer != 0 ? layer < 0 : labelSortingOrder < renderer.SortingOrder;
    }

    /// <summary>Sorts back to front for drawing: layer, order, farther z first, then enable order.</summary>
    public static void Sort(List<Renderer> renderers) => renderers.Sort(Compare);

    public static int Compare(Renderer a, Renderer b)
    {
        var c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0)
        {
            return c;
        }
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.EnableSerial.CompareTo(b.EnableSerial);
    }
}
