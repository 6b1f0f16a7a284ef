namespace Zelka.Engine.UI;

public interface IPointerDownHandler
{
    /// <summary>A pointer was pressed on this object or a child of it.</summary>
    public void OnPointerDown(PointerEventData eventData);
}
