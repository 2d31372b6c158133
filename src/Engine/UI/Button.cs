namespace Tidrel.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when it is pressed and released over itself while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private ButtonClickedEvent clicked = new();

    public ButtonClickedEvent onClick
    {
        get => clicked;
        set => clicked = value ?? new ButtonClickedEvent();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        clicked.Invoke();
    }

    protected internal override void OnCloned(Component template)
    {
        base.OnCloned(template);
        if (template is Button b) clicked = (ButtonClickedEvent)b.clicked.CopyFor(b, this);
    }

    public sealed class ButtonClickedEvent : UIEvent
    {
    }
}
