using Tidrel.Engine;

/// <summary>A checker part of an object: tracks by contact whether it touches a cell of a place where the object belongs.</summary>
public class ObjectGrid : MonoBehaviour
{
    /// <summary>The part touches a cell of a correct place.</summary>
    public bool isPerfectPlaced;

    /// <summary>The part has touched a cell of some place; stays set for the object's life.</summary>
    public bool isOnGrid;

    /// <summary>Copy of the object's correct place identifiers, made at start.</summary>
    public List<string> perfectTags = new();

    protected override void OnTriggerStay(Collider other)
    {
        var cell = other.GetComponent<PropGrid>();
        if (cell is null || !cell.gridID.Contains("PlacedGrid", StringComparison.Ordinal)) return;
        if (perfectTags.Count == 0) return;
        isOnGrid = true;
        if (perfectTags.Contains(cell.gridID)) isPerfectPlaced = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var cell = other.GetComponent<PropGrid>();
        if (cell is not null && perfectTags.Contains(cell.gridID)) isPerfectPlaced = false;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var cell = collision.gameObject.GetComponent<PropGrid>();
        if (cell is not null && cell.gridID.Contains("PlacedGrid", StringComparison.Ordinal)) isPerfectPlaced = false;
    }
}
