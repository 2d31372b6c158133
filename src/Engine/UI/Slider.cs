using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the slider.
/// Changes raise <see cref="onValueChanged"/>; the press and the release raise <see cref="onPointerDown"/> and
/// <see cref="onPointerUp"/>. The fill and handle rectangles, when given, follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float min;
    private float max = 1f;
    private float current;
    private bool whole;
    private SliderEvent changed = new();
    private UIEvent down = new();
    private UIEvent up = new();

    // Point at the events' handler targets, so that copies of the slider remap them.
    private List<Component> changedTargets;
    private List<Component> downTargets;
    private List<Component> upTargets;

    /// <summary>A slider from 0 to 1.</summary>
    public Slider()
    {
        changedTargets = changed.Targets;
        downTargets = down.Targets;
        upTargets = up.Targets;
    }

    /// <summary>The smallest value.</summary>
    public float minValue
    {
        get => min;
        set
        {
            min = value;
            Set(current, true);
        }
    }

    /// <summary>The largest value.</summary>
    public float maxValue
    {
        get => max;
        set
        {
            max = value;
            Set(current, true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, true);
        }
    }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The value, clamped to the range; setting a different value raises <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, current);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    /// <summary>Stretched from the start of the slider to the value (anchors are set on it).</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value (anchors are set on it).</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Raised with the new value when it changes.</summary>
    public SliderEvent onValueChanged
    {
        get => changed;
        set
        {
            changed = value ?? new SliderEvent();
            changedTargets = changed.Targets;
        }
    }

    /// <summary>Raised when the pointer goes down on the slider.</summary>
    public UIEvent onPointerDown
    {
        get => down;
        set
        {
            down = value ?? new UIEvent();
            downTargets = down.Targets;
        }
    }

    /// <summary>Raised when the pointer is released.</summary>
    public UIEvent onPointerUp
    {
        get => up;
        set
        {
            up = value ?? new UIEvent();
            upTargets = up.Targets;
        }
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        down.Invoke();
        SetFromPointer(eventData.position);
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData eventData)
    {
        bool wasPressed = isPressed;
        base.OnPointerUp(eventData);
        if (wasPressed) up.Invoke();
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!isPressed) return;
        SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (fillRect?.parent as RectTransform) ?? (handleRect?.parent as RectTransform) ?? rectTransform;
        if (area is null) return;
        var r = area.rect;
        var local = area.WorldToLocal(screen);
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (r.width > 0f ? (local.X - r.xMin) / r.width : 0f)
            : (r.height > 0f ? (local.Y - r.yMin) / r.height : 0f);
        t = Mathf.Clamp01(t);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        normalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float v = Mathf.Clamp(newValue, lo, hi);
        if (whole) v = MathF.Round(v);
        bool differs = v != current;
        current = v;
        UpdateVisuals();
        if (differs && notify) changed.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (fillRect is { } fill && fill)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            if (horizontal)
            {
                if (reverse) aMin.X = 1f - n; else aMax.X = n;
            }
            else
            {
                if (reverse) aMin.Y = 1f - n; else aMax.Y = n;
            }
            fill.anchorMin = aMin;
            fill.anchorMax = aMax;
        }
        if (handleRect is { } handle && handle)
        {
            float p = reverse ? 1f - n : n;
            handle.anchorMin = horizontal ? new Vector2(p, 0f) : new Vector2(0f, p);
            handle.anchorMax = horizontal ? new Vector2(p, 1f) : new Vector2(1f, p);
        }
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        base.OnCloned(template);
        if (template is not Slider s) return;
        onValueChanged = (SliderEvent)s.changed.CopyFor(changedTargets);
        onPointerDown = s.down.CopyFor(downTargets);
        onPointerUp = s.up.CopyFor(upTargets);
    }

    /// <summary>The value-changed event of a slider.</summary>
    public sealed class SliderEvent : UIEvent<float>
    {
    }
}
