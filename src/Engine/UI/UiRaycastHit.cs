using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>A graphic under a pointer and the canvas it draws on.</summary>
public readonly record struct UiRaycastHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
