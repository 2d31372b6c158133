namespace Tidrel.Engine.UI;

/// <summary>Receives the release of a press that began on this element, wherever the pointer is by then.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer was released after going down over the element.</summary>
    void OnPointerUp(PointerEventData eventData);
}
