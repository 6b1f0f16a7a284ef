namespace Zelka.Engine.UI;

public interface IPointerUpHandler
{
    /// <summary>The pointer pressed on this object or a child of it was released, wherever it is now.</summary>
    public void OnPointerUp(PointerEventData eventData);
}
