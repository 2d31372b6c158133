using Tidrel.Engine;

/// <summary>One object set of the level catalogue: the objects in the order they leave the box, and their names.</summary>
[Serializable]
public class LevelsTemplates
{
    /// <summary>Display name of each object, by spawn index.</summary>
    public List<string> name = new();

    /// <summary>The level's objects in the order in which they leave the box.</summary>
    public List<GameObject> objectsTemplates = new();
}
