using System.Collections.Concurrent;

namespace Tidrel.Engine;

/// <summary>
/// Packaged resources by path without extension ("Core/config", "Android/AndroidConfiguration"), read from the
/// resources folder. Other kinds of resources (materials...) register a loader.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> Loaders = new();

    /// <summary>Lets <see cref="Load{T}"/> load resources of the type.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
        => Loaders[typeof(T)] = path => loader(path);

    /// <summary>The packaged resource at the path, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return LoadTextAsset(path) as T;
        if (Loaders.TryGetValue(typeof(T), out var loader)) return loader(path) as T;
        return null;
    }

    /// <summary>The packaged text file at the path (any extension), or null.</summary>
    public static TextAsset? LoadTextAsset(string path)
    {
        var file = Locate(path);
        if (file is null) return null;
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            Debug.LogError($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of a packaged resource, or null when there is none.</summary>
    public static string? LoadText(string path) => LoadTextAsset(path)?.text;

    /// <summary>Finds the file of a resource: the exact path, else the one file whose name without extension matches.</summary>
    public static string? Locate(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            return null;
        var root = Path.GetFullPath(Application.resourcesPath);
        var exact = Path.GetFullPath(Path.Combine(root, path));
        if (!exact.StartsWith(root, StringComparison.Ordinal)) return null;
        if (File.Exists(exact)) return exact;
        var dir = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(exact);
        foreach (var f in Directory.EnumerateFiles(dir))
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        return null;
    }
}
