namespace Zelka.Engine.UI;

internal interface IPointerClickHandler
{
    /// <summary>The pointer was pressed and released over this object or a child of it.</summary>
    public void OnPointerClick(PointerEventData eventData);
}
