namespace Halvern.Data.Config;

/// <summary>A value with change notification.</summary>
public class SmartProperty<T>
{
    private T value;

    /// <summary>A property holding <paramref name="value"/>.</summary>
    public SmartProperty(T value)
    {
        this.value = value;
    }

    /// <summary>Raised with the new value when <see cref="Value"/> changes.</summary>
    public event Action<T>? ValueChanged;

    /// <summary>Raised with the old and the new value when <see cref="Value"/> changes.</summary>
    public event Action<T, T>? ValueChangedFrom;

    /// <summary>Setting a different value raises <see cref="ValueChanged"/> and <see cref="ValueChangedFrom"/>.</summary>
    public T Value
    {
        get => value;
        set
        {
            var old = this.value;
            if (!Update(value)) return;
            SendUpdateEvent(old);
        }
    }

    /// <summary>Stores the value without raising events; true when it changed.</summary>
    public bool Update(T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(value, newValue)) return false;
        value = newValue;
        return true;
    }

    /// <summary>Raises the change events for a change from <paramref name="oldValue"/> made with <see cref="Update"/>.</summary>
    public void SendUpdateEvent(T oldValue)
    {
        ValueChanged?.Invoke(value);
        ValueChangedFrom?.Invoke(oldValue, value);
    }

    /// <inheritdoc />
    public override string ToString() => value?.ToString() ?? string.Empty;
}
