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

    IReadOnlyList<string> GetDefaultVariants();

    bool IsDownloadingResource(string resourceIdentifier);

    bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier);

    /// <summary>The variant's active request, or null when it is idle.</summary>
    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier);

    IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier);

    void CancelDownload(string resourceIdentifier);

    void CancelDownload(string resourceIdentifier, string variantIdentifier);

    bool IsResourceUpToDate(string resourceIdentifier);

    bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier);

    bool IsBundleUpToDate(string resourceIdentifier);

    bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier);

    void DeleteCachedResource(string resourceIdentifier);

    void DeleteCachedResource(string resourceIdentifier, string variantIdentifier);

    void DeleteCachedBundle(string resourceIdentifier);

    void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier);

    /// <summary>Downloads the resource into the cache unless it is up to date; the callbacks run on the main thread.</summary>
    void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>
    /// Downloads an address into the temporary cache unless a copy of at least <paramref name="resourceVersion"/> is
    /// there. The cached and invalid-address cases call back before returning; <paramref name="failed"/> gets no
    /// request for an invalid address.
    /// </summary>
    void DownloadTemporaryResource(string? url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed);

    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);

    void DeleteTemporaryResource(string url);

    /// <summary>Absolute path of the variant's cache file, whether or not it exists.</summary>
    string GetCachedResourcePath(string resourceIdentifier);

    string GetCachedResourcePath(string resourceIdentifier, string variantIdentifier);

    /// <summary>Absolute path of the address's cached file when it has metadata, else null.</summary>
    string? GetCachedTemporaryResourcePath(string url);

    ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null);

    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null);

    IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null);

    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null);
}
