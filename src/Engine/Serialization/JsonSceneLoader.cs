using System.Text.Json.Nodes;

namespace Tidrel.Engine.Serialization;

/// <summary>Scenes as data: build-list entries that read JSON content files (see <see cref="SceneContent"/>).</summary>
public static class JsonSceneLoader
{
    /// <summary>
    /// A build-list entry whose scene is built from a content file. The files are read once, at the first load, and
    /// every later load builds fresh objects from what was read.
    /// </summary>
    public static SceneDefinition Scene(string sceneName, string contentRoot, string file)
    {
        // Read once, by whichever comes first: the first load or a worker running Prepare (the load then waits for it).
        // A read that fails is not kept: the next load reads the files again and reports the fault.
        var gate = new object();
        SceneContent? content = null;
        SceneContent Content()
        {
            lock (gate) return content ??= SceneContent.Read(contentRoot, file);
        }
        return new SceneDefinition(sceneName, _ => Content().Build())
        {
            Prepare = () => Content(),
        };
    }

    /// <summary>Reads a content file and creates its objects in the active scene.</summary>
    public static IReadOnlyList<GameObject> Load(string contentRoot, string file) => SceneContent.Read(contentRoot, file).Build();

    /// <summary>Teaches the loader a value form for a type (for example a mesh written by name).</summary>
    public static void RegisterConverter<T>(Func<JsonNode, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        ValueReader.RegisterConverter(typeof(T), node => convert(node));
    }
}
