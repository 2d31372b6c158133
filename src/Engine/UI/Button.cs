namespace Tidrel.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when it is pressed and released over itself while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private ButtonClickedEvent clicked;
    private List<Component> clickTargets;

    /// <summary>A button without listeners.</summary>
    public Button()
    {
        clicked = new ButtonClickedEvent();
        clickTargets = clicked.Targets;
    }

    /// <summary>Raised when the button is pressed and released over it while interactable.</summary>
    public ButtonClickedEvent onClick
    {
        get => clicked;
        set
        {
            clicked = value ?? new ButtonClickedEvent();
            clickTargets = clicked.Targets;
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        clicked.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        base.OnCloned(template);
        if (template is Button b) onClick = (ButtonClickedEvent)b.clicked.CopyFor(clickTargets);
    }

    /// <summary>The click event of a button.</summary>
    public sealed class ButtonClickedEvent : UIEvent
    {
    }
}
