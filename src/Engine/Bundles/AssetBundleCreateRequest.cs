namespace Tidrel.Engine;

/// <summary>An asynchronous bundle load: <see cref="AsyncOperation.progress"/> advances frame by frame until the bundle is read.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path)
    {
        Path = path;
    }

    /// <summary>The file being loaded.</summary>
    public string Path { get; }

    /// <summary>The loaded bundle once done; null when the file could not be read or a bundle of its name is already loaded.</summary>
    public AssetBundle? assetBundle { get; internal set; }
}
