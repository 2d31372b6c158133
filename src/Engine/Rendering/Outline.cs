namespace Tidrel.Engine;

/// <summary>
/// An outline around the visible meshes of this object and its descendants, of <see cref="OutlineColor"/> and
/// <see cref="OutlineWidth"/> (in reference pixels). Changing a property marks it for refresh; backends rebuild what
/// they cache when <see cref="Version"/> moves.
/// </summary>
public sealed class Outline : Behaviour
{
    internal int renderSlot = -1;
    private Color outlineColor = Color.white;
    private float outlineWidth = 2f;
    private OutlineMode mode = OutlineMode.OutlineAll;
    private int version;

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor
    {
        get => outlineColor;
        set
        {
            outlineColor = value;
            Refresh();
        }
    }

    /// <summary>The outline's width in pixels.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            outlineWidth = Math.Max(0f, value);
            Refresh();
        }
    }

    /// <summary>Which parts get the outline.</summary>
    public OutlineMode OutlineMode
    {
        get => mode;
        set
        {
            mode = value;
            Refresh();
        }
    }

    /// <summary>Set by every change until a backend has picked it up (<see cref="MarkRefreshed"/>).</summary>
    public bool needsUpdate { get; set; } = true;

    /// <summary>Counts changes, for the renderer to notice them.</summary>
    public int Version => version;

    /// <summary>Marks the effect for refresh (after its meshes changed).</summary>
    public void Refresh()
    {
        version++;
        needsUpdate = true;
    }

    /// <summary>Called by a backend once it has rebuilt its data for the current version.</summary>
    public void MarkRefreshed() => needsUpdate = false;

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => RenderWorld.TryCurrent?.Outlines.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        renderSlot = -1;
        needsUpdate = true;
    }

    private void SyncRegistration()
    {
        var world = RenderWorld.TryCurrent;
        if (world is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) world.Outlines.Add(this);
        else world.Outlines.Remove(this);
    }
}
