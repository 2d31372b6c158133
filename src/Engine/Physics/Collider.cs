namespace Tidrel.Engine;

/// <summary>Base of the shapes the physics queries see.</summary>
public abstract class Collider : Component
{
    private bool isEnabled = true;

    public bool enabled
    {
        get => isEnabled;
        set => isEnabled = value;
    }

    /// <summary>Triggers report overlaps but do not block; rays still hit them.</summary>
    public bool isTrigger { get; set; }
}
