namespace Tidrel.Engine.Serialization;

/// <summary>
/// A content file is wrong: it names the file, the object (as a path of names) and, when it applies, the component and
/// the field, so a level designer can go straight to the mistake.
/// </summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>A scene file that cannot be built, naming where and why.</summary>
    public SceneLoadException(string file, string? objectPath, string? component, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, component, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Problem = problem;
    }

    /// <summary>The content file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The object, as the path of names from its root ("Room1/Shelf/Cell3"), when the problem is in one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component type concerned, or null.</summary>
    public string? Component { get; }

    /// <summary>The field concerned, or null.</summary>
    public string? Field { get; }

    /// <summary>What is wrong.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? component, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += $": object '{objectPath}'";
        if (!string.IsNullOrEmpty(component)) where += $", component '{component}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return where + ": " + problem;
    }
}
