namespace Tidrel.Engine;

/// <summary>Base of components that draw something for their object. Hidden when disabled or when the object is inactive.</summary>
public abstract class Renderer : Behaviour
{
    internal int renderSlot = -1;
    private Material? shared;
    private bool ownsInstance;

    /// <summary>The material as given (shared with other renderers that were given the same one).</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsInstance = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a private copy of the shared one, so changing its colour
    /// changes this renderer only.
    /// </summary>
    public Material material
    {
        get
        {
            if (!ownsInstance)
            {
                shared = shared is null ? new Material("Default") : new Material(shared) { name = shared.name + " (Instance)" };
                ownsInstance = true;
            }
            return shared!;
        }
        set
        {
            shared = value;
            ownsInstance = true;
        }
    }

    /// <summary>Sorting hint for see-through and 2D drawing: higher draws later.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Whether the renderer is drawn.</summary>
    public bool isVisible => isActiveAndEnabled;

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => RenderWorld.TryCurrent?.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        renderSlot = -1;
        // A clone gets its own copy of an instanced material, never the template's instance.
        if (ownsInstance && shared is not null) shared = new Material(shared);
    }

    private void SyncRegistration()
    {
        var world = RenderWorld.TryCurrent;
        if (world is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) world.Add(this);
        else world.Remove(this);
    }
}
