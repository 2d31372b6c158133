using Tidrel.Engine;

namespace Tidrel.Desktop.Sdk;

/// <summary>Random identifiers created once per installation and kept in the data folder (one small file each).</summary>
public sealed class InstallationIdentifiers
{
    private readonly string directory;
    private readonly object fileLock = new();

    public InstallationIdentifiers(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        directory = dataDirectory;
    }

    /// <summary>The identifier stored under <paramref name="name"/>, created on first use; a damaged file is replaced.</summary>
    public string GetOrCreate(string name)
    {
        lock (fileLock)
        {
            // One identifier per name and run, also when it cannot be stored (and a damaged file is reported once).
            if (!current.TryGetValue(name, out var id)) current[name] = id = ReadOrCreate(name);
            return id;
        }
    }

    private readonly Dictionary<string, string> current = new(StringComparer.Ordinal);

    private string ReadOrCreate(string name)
    {
        var path = Path.Combine(directory, name);
        {
            try
            {
                var stored = BoundedFile.TryReadAllText(path, 4096, out var problem)?.Trim();
                if (stored is not null || problem is not null)
                {
                    if (Guid.TryParse(stored, out var id) && id != Guid.Empty) return id.ToString("N");
                    Debug.LogWarning("[sdk] The identifier in " + path + " is damaged" + (problem is null ? "" : " (" + problem + ")") + "; a new one is created.");
                    // A folder in its place is not ours to replace.
                    if (Directory.Exists(path)) return Guid.NewGuid().ToString("N");
                }
                var created = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(directory);
                AtomicFile.WriteAllText(path, created);
                return created;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("[sdk] The identifier " + name + " could not be stored: " + e.Message);
                return Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>True the first time it is asked for <paramref name="name"/> in this installation.</summary>
    public bool FirstTime(string name)
    {
        var path = Path.Combine(directory, name);
        lock (fileLock)
        {
            if (File.Exists(path) || Directory.Exists(path)) return false;
            try
            {
                Directory.CreateDirectory(directory);
                AtomicFile.WriteAllText(path, DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("[sdk] " + path + " could not be written: " + e.Message);
            }
            return true;
        }
    }
}
