using Tidrel.Engine;

/// <summary>A place in a room: gives every cell below it the place's identifier and makes the cells' colliders triggers.</summary>
public class PropGridManager : MonoBehaviour
{
    /// <summary>The place's identifier; a place for objects contains "PlacedGrid".</summary>
    public string propGridID = string.Empty;

    public PropGrid[] grids = Array.Empty<PropGrid>();

    protected override void Start()
    {
        grids = GetComponentsInChildren<PropGrid>(true);
        foreach (var grid in grids)
        {
            grid.gridID = propGridID;
            var cell = grid.GetComponent<Collider>();
            if (cell is not null) cell.isTrigger = true;
        }
    }
}
