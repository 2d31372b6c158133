namespace Tidrel.Engine.UI;

/// <summary>Receives the release of a press that began on this element, wherever the pointer is by then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
