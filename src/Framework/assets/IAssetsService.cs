namespace Halvern.Assets;

/// <summary>
/// Delivers files that are not part of the application package: named resources of the "CoreAssets" configuration
/// (from the packaged assets, the local cache or the download server) and temporary resources known only by their
/// address. Operations addressed by resource alone choose the variant by the default variant rule. Callbacks and
/// request events run on the main thread.
/// </summary>
[ServiceIdentifyingType]
[ServiceTypeKey("assetsServiceType", "Halvern.Assets.AssetsService")]
public interface IAssetsService : ICoreService
{
    /// <summary>Appends a variant identifier to the default variant list.</summary>
    void AddDefaultVariant(string variantIdentifier);

    /// <summary>The variant identifiers tried, in order, when an operation names no variant.</summary>
    IReadOnlyList<string> GetDefaultVariants();

    /// <summary>True while the resource's default variant is being downloaded.</summary>
    bool IsDownloadingResource(string resourceIdentifier);

    /// <summary>True while that variant of the resource is being downloaded.</summary>
    bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier);

    /// <summary>The variant's active request, or null when it is idle.</summary>
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier);

    /// <summary>That variant's active request, or null when it is idle.</summary>
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier);

    /// <summary>Cancels the default variant's download, if one runs.</summary>
    void CancelDownload(string resourceIdentifier);

    /// <summary>Cancels that variant's download, if one runs.</summary>
    void CancelDownload(string resourceIdentifier, string variantIdentifier);

    /// <summary>True when the cache holds the configured version of the resource's default variant.</summary>
    bool IsResourceUpToDate(string resourceIdentifier);

    /// <summary>True when the cache holds the configured version of that variant.</summary>
    bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier);

    /// <summary>True when the cache holds the configured version of the bundle's default variant.</summary>
    bool IsBundleUpToDate(string resourceIdentifier);

    /// <summary>True when the cache holds the configured version of that bundle variant.</summary>
    bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier);

    /// <summary>Removes the default variant's cached file and its metadata.</summary>
    void DeleteCachedResource(string resourceIdentifier);

    /// <summary>Removes that variant's cached file and its metadata.</summary>
    void DeleteCachedResource(string resourceIdentifier, string variantIdentifier);

    /// <summary>Removes the cached bundle of the default variant.</summary>
    void DeleteCachedBundle(string resourceIdentifier);

    /// <summary>Removes the cached bundle of that variant.</summary>
    void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier);

    /// <summary>Downloads the resource into the cache unless it is up to date; the callbacks run on the main thread.</summary>
    void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>As the default-variant form, for the named variant.</summary>
    void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>Downloads the bundle into the cache unless it is up to date; the callbacks run on the main thread.</summary>
    void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>As the default-variant form, for the named variant.</summary>
    void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>
    /// Downloads an address into the temporary cache unless a copy of at least <paramref name="resourceVersion"/> is
    /// there. The cached and invalid-address cases call back before returning; <paramref name="failed"/> gets no
    /// request for an invalid address.
    /// </summary>
    void DownloadTemporaryResource(string? url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed);

    /// <summary>True when the temporary cache holds the address at <paramref name="resourceVersion"/> or later.</summary>
    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);

    /// <summary>Removes the address's file and metadata from the temporary cache.</summary>
    void DeleteTemporaryResource(string url);

    /// <summary>Absolute path of the variant's cache file, whether or not it exists.</summary>
    string GetCachedResourcePath(string resourceIdentifier);

    /// <summary>Absolute path of that variant's cache file, whether or not it exists.</summary>
    string GetCachedResourcePath(string resourceIdentifier, string variantIdentifier);

    /// <summary>Absolute path of the address's cached file when it has metadata, else null.</summary>
    string? GetCachedTemporaryResourcePath(string url);

    /// <summary>Loads the resource as a texture (from the package, the cache, or after a download); PNG or JPEG.</summary>
    ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    /// <summary>As the default-variant form, for the named variant.</summary>
    ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null);

    /// <summary>Loads an address as a texture through the temporary cache.</summary>
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null);

    /// <summary>Loads the resource as an asset bundle.</summary>
    IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    /// <summary>As the default-variant form, for the named variant.</summary>
    IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null);

    /// <summary>Loads an address as an asset bundle through the temporary cache.</summary>
    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null);
}
