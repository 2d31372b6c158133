using System.IO.Compression;
using System.Text;

namespace Tidrel.Engine;

/// <summary>
/// A bundle of named assets shipped or downloaded as one file: a zip archive whose entries are the assets. An entry
/// named <see cref="NameEntry"/> holds the bundle's name as UTF-8 text; without it the bundle is named after its file.
/// Only one bundle of a given name can be loaded at a time; <see cref="Unload"/> releases it.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The entry that carries the bundle's name.</summary>
    public const string NameEntry = "__bundle";

    private readonly Dictionary<string, byte[]> assets;

    internal AssetBundle(string name, Dictionary<string, byte[]> assets)
    {
        this.name = name;
        this.assets = assets;
    }

    /// <summary>Starts loading the bundle file at <paramref name="path"/>; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetBundleLoader.Get().Enqueue(path);
    }

    /// <summary>Loads the bundle file at <paramref name="path"/> at once; null when it cannot be read or its name is taken.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var loader = AssetBundleLoader.Get();
        var read = AssetBundleReader.Read(path, progress: null);
        return loader.Register(path, read);
    }

    /// <summary>The bundles loaded and not yet unloaded.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
        => EngineRuntime.IsRunning ? AssetBundleLoader.Get().Loaded.ToArray() : Array.Empty<AssetBundle>();

    /// <summary>Names of the assets in the bundle, in archive order.</summary>
    public string[] GetAllAssetNames() => assets.Keys.ToArray();

    /// <summary>True when the bundle has an asset of that name.</summary>
    public bool Contains(string assetName) => assets.ContainsKey(assetName);

    /// <summary>The asset's bytes (a copy), or null when the bundle has no such asset or was unloaded.</summary>
    public byte[]? LoadAssetBytes(string assetName)
    {
        if (IsDestroyed) return null;
        return assets.TryGetValue(assetName, out var data) ? (byte[])data.Clone() : null;
    }

    /// <summary>The asset as a text asset, or null.</summary>
    public TextAsset? LoadAsset(string assetName)
    {
        var data = LoadAssetBytes(assetName);
        return data is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(assetName), data);
    }

    /// <summary>Releases the bundle: its name becomes free and its assets can no longer be read.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        assets.Clear();
        if (EngineRuntime.IsRunning) AssetBundleLoader.Get().Loaded.Remove(this);
    }

    /// <summary>Writes a bundle file: the name entry followed by the given assets.</summary>
    public static void Write(string path, string bundleName, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(entries);
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, NameEntry, Encoding.UTF8.GetBytes(bundleName));
            foreach (var (key, value) in entries) WriteEntry(zip, key, value);
        }
        AtomicFile.WriteAllBytes(path, buffer.ToArray());
    }

    private static void WriteEntry(ZipArchive zip, string entryName, byte[] data)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Fastest);
        using var stream = entry.Open();
        stream.Write(data);
    }
}
