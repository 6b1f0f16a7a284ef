namespace Zelka.Engine.UI;

public interface IDragHandler
{
    /// <summary>The pointer pressed on this object or a child of it moved while held.</summary>
    public void OnDrag(PointerEventData eventData);
}
