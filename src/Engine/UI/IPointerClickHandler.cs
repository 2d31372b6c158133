namespace Tidrel.Engine.UI;

/// <summary>Receives a click: pressed and released over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
