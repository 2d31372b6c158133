namespace Tidrel.Engine;

/// <summary>A loaded scene: its build index, its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>The scene's index in the build list.</summary>
    public int buildIndex { get; }

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>True once the scene has loaded.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>The number of top-level objects.</summary>
    public int rootCount => roots.Count;

    /// <summary>The scene's top-level objects.</summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <inheritdoc />
    public override string ToString() => $"{name} (#{buildIndex})";
}
