namespace Tidrel.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when it is pressed and released over itself while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private ButtonClickedEvent clicked;
    private List<Component> clickTargets;

    public Button()
    {
        clicked = new ButtonClickedEvent();
        clickTargets = clicked.Targets;
    }

    public ButtonClickedEvent onClick
    {
        get => clicked;
        set
        {
            clicked = value ?? new ButtonClickedEvent();
            clickTargets = clicked.Targets;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        clicked.Invoke();
    }

    protected internal override void OnCloned(Component template)
    {
        base.OnCloned(template);
        if (template is Button b) onClick = (ButtonClickedEvent)b.clicked.CopyFor(clickTargets);
    }

    public sealed class ButtonClickedEvent : UIEvent
    {
    }
}
