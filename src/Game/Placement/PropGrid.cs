using Tidrel.Engine;

/// <summary>One cell of a place; its collider is what objects touch and what the drag ray finds.</summary>
public class PropGrid : MonoBehaviour
{
    public string gridID = string.Empty;
}
