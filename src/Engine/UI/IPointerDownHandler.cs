namespace Tidrel.Engine.UI;

/// <summary>Receives the press of the pointer on a UI element (or one of its children).</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down over the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
