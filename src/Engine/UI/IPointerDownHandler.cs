namespace Tidrel.Engine.UI;

/// <summary>Receives the press of the pointer on a UI element (or one of its children).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
