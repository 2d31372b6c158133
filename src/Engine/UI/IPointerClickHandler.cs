namespace Tidrel.Engine.UI;

/// <summary>Receives a click: pressed and released over the same element.</summary>
public interface IPointerClickHandler
{
    /// <summary>The pointer was pressed and released over the element.</summary>
    void OnPointerClick(PointerEventData eventData);
}
