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
        var path = Path.Combine(directory, name);
        lock (fileLock)
        {
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (Guid.TryParse(stored, out var id) && id != Guid.Empty) return id.ToString("N");
                    Debug.LogWarning("[sdk] The identifier in " + path + " is damaged; a new one is created.");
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
            if (File.Exists(path)) return false;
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
