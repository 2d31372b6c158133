namespace Tidrel.Engine.UI;

/// <summary>
/// Base of controls the pointer works (buttons, sliders): an interactable switch, a pressed state and the state tint
/// of its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool canInteract = true;
    private bool pressed;

    /// <summary>Whether the control takes the pointer; a disabled one is tinted.</summary>
    public bool interactable
    {
        get => canInteract;
        set
        {
            canInteract = value;
            if (!value) pressed = false;
        }
    }

    private Graphic? target;

    /// <summary>The graphic tinted by state: the one given, else the first graphic on the control's own object.</summary>
    public Graphic? targetGraphic
    {
        get => target ?? GetComponent<Graphic>();
        set => target = value;
    }

    /// <summary>The tints of the states (normal, highlighted, pressed, disabled).</summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Held down by the pointer right now.</summary>
    public bool isPressed => pressed && IsInteractable();

    /// <summary>The tint for the current state, for drawing.</summary>
    public Color stateTint => !IsInteractable() ? colors.disabledColor : pressed ? colors.pressedColor : colors.normalColor;

    /// <summary>The control's rectangle.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Interactable, enabled, active, and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => canInteract && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pressed = true;
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData) => pressed = false;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) pressed = false;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        pressed = false;
    }
}
