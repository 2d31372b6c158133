namespace Tidrel.Engine;

/// <summary>A component that can be enabled and disabled.</summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    /// <summary>Whether the component takes part in the frame (updates, pointer, contacts).</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (IsDestroyed) return;
            EngineRuntime.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isEnabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal void SetEnabledSilently(bool value) => isEnabled = value;
}
