namespace Tidrel.Engine.UI;

/// <summary>Receives the pointer's moves while a press that began on this element is held.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while pressed on the element.</summary>
    void OnDrag(PointerEventData eventData);
}
