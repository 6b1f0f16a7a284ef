using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>Something a canvas draws in its rectangle: a tint and whether pointers hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by pointer raycasts, even when fully transparent.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic draws on, or none for a world-space graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas != null)
                {
                    root = canvas;
                }
            }
            return root;
        }
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (Graphic)source;
        Color = other.Color;
        RaycastTarget = other.RaycastTarget;
    }

    protected internal override void Awake() => _ = RectTransform;
}
