using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// The data folder's record of scene content that was built whole without a fault: every object created, every value
/// and reference checked. Each entry is a digest of everything such a build depends on (the content files, the code of
/// the engine and of the component types they name, the packaged resources they may load), so content read again in a
/// later run can be trusted as far as the whole build checked it, and the first build of that run may leave inactive
/// rooms to be created when first used. A missing, unreadable or damaged record only means a whole build.
/// </summary>
public static class SceneContentRecord
{
    /// <summary>The record's file in the data folder.</summary>
    public const string FileName = "scene-content-checked.txt";

    /// <summary>How many digests are kept (the latest ones), for a folder shared by builds of different content.</summary>
    public const int KeptEntries = 8;

    private static string PathIn(string dataPath) => Path.Combine(dataPath, FileName);

    /// <summary>True when content of <paramref name="digest"/> is recorded as built whole in the running data folder.</summary>
    internal static bool Contains(string digest)
    {
        var path = PathIn(Application.persistentDataPath);
        try
        {
            if (!File.Exists(path)) return false;
            foreach (var line in File.ReadLines(path))
                if (line.Trim() == digest) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The record of checked scene content could not be read ({e.Message}); the scene is built whole.");
        }
        return false;
    }

    /// <summary>Records content of <paramref name="digest"/> as built whole (written atomically; a failure is logged).</summary>
    internal static void Add(string digest)
    {
        var path = PathIn(Application.persistentDataPath);
        try
        {
            var kept = new List<string>();
            if (File.Exists(path))
                foreach (var line in File.ReadLines(path))
                    if (IsDigest(line.Trim()) && line.Trim() != digest) kept.Add(line.Trim());
            kept.Add(digest);
            if (kept.Count > KeptEntries) kept.RemoveRange(0, kept.Count - KeptEntries);
            AtomicFile.WriteAllText(path, string.Join("\n", kept) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The record of checked scene content could not be written ({e.Message}); the next run builds the scene whole again.");
        }
    }

    /// <summary>
    /// The digest of a build of content whose files hash to <paramref name="contentHash"/> (see
    /// <see cref="AppendFile"/>) and that creates components of <paramref name="types"/>, with the packaged resources as
    /// they are now.
    /// </summary>
    internal static string Digest(ReadOnlySpan<byte> contentHash, IEnumerable<Type> types)
    {
        var text = new StringBuilder(Convert.ToHexStringLower(contentHash)).Append('\n');
        // The code that reads the values: the engine's, and that of every component type named (a rebuilt assembly
        // has a new module version id).
        var modules = types.Select(t => t.Assembly).Append(typeof(SceneContentRecord).Assembly).Distinct()
            .Select(a => a.GetName().Name + " " + a.ManifestModule.ModuleVersionId.ToString("N"))
            .Order(StringComparer.Ordinal);
        foreach (var m in modules) text.Append(m).Append('\n');
        text.Append(ResourcesListing());
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Adds a content file (its name and text) to the hash of the files a content is read from.</summary>
    internal static void AppendFile(IncrementalHash hash, string name, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(name));
        hash.AppendData([0]);
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData([0]);
    }

    // Names, sizes and times of the packaged resources (materials and clips named in content are loaded from there).
    private static string ResourcesListing()
    {
        var root = Application.resourcesPath;
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return "no resources";
        var sb = new StringBuilder(Path.GetFullPath(root)).Append('\n');
        var entries = new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(root, f.FullName), f.Length, f.LastWriteTimeUtc.Ticks))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, length, ticks) in entries)
            sb.Append(CultureInfo.InvariantCulture, $"{name} {length} {ticks}\n");
        return sb.ToString();
    }

    private static bool IsDigest(string line) => line.Length == 64 && line.All(char.IsAsciiHexDigitLower);
}
