using Tidrel.Engine;

/// <summary>Hides the meshes of its object's direct children at start.</summary>
public class Meshonoff : MonoBehaviour
{
    public bool ismeshOn;

    protected override void Start()
    {
        foreach (var child in transform.Children.ToArray())
        {
            if (child.GetComponent<MeshRenderer>() is { } mesh) mesh.enabled = false;
        }
    }
}
