/*
 * Turns a resource and variant, or a bare address, into a file and serves it from a loaded bundle,
 * the packaged assets, the cache or a download. Named calls are reduced to a Target by Resolve;
 * loads then run through LoadResource and DownloadAndLoad, plain downloads through Download. Named
 * transfers share activeRequests, where an entry is set before the transfer starts and cleared
 * when it ends. Address-based calls skip both Resolve and that table. Initialize has to run first,
 * because ConfigNode throws until it has, and it also sweeps stale files out of the cache.
 */
using Halvern.Assets.Config;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>
/// The assets service: named resources of the "CoreAssets" node come from the packaged assets, the local cache or
/// the download server; temporary resources are addressed by their download address. Each configured variant has
/// at most one active transfer. Runs on the main thread; transfers run on worker threads and report back here.
/// </summary>
[InitializeAfterServices(typeof(IFrameHostService))]
public class AssetsService : CoreService, IAssetsService
{
    /// <summary>The error of a download asked for while the same one runs.</summary>
    public const string AlreadyDownloadingError =
        "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";

    /// <summary>
    /// Built from the downloader's own extension constant, so the clean-up at start keeps matching
    /// if that extension changes.
    /// </summary>
    private const string UnfinishedDownloadPattern = "*" + Halvern.Net.FileDownloader.PartialFileExtension;

    /// <summary>
    /// Null when the registry creates the service; Initialize then reads the node from Core.Config.
    /// </summary>
    private readonly AssetsConfigNode? suppliedConfigNode;
    private readonly IFrameHostService? suppliedFrameHost;
    /// <summary>
    /// Consulted when a caller names no variant. Initialize and Deinitialize both empty it, so a
    /// default added before initialisation is lost.
    /// </summary>
    private readonly List<string> defaultVariants = [];
    /// <summary>
    /// Keyed by Target.Key, compared ordinally, so identifiers that differ in case are separate
    /// entries. It holds plain downloads as well as texture and bundle loads that are downloading,
    /// which is why a load and a download of one variant exclude each other.
    /// </summary>
    private readonly Dictionary<string, AssetRequest> activeRequests = new(StringComparer.Ordinal);
    private readonly AssetsResourcesLoader loader;
    /// <summary>
    /// Null before Initialize and after Deinitialize; the ConfigNode property turns that null into
    /// an exception.
    /// </summary>
    private AssetsConfigNode? configNode;

    /// <summary>The service as the registry creates it.</summary>
    public AssetsService()
        : this(null, null)
    {
    }

    /// <summary>A service with its configuration and frame host given instead of read from <see cref="Core"/>.</summary>
    public AssetsService(AssetsConfigNode? configNode, IFrameHostService? frameHost)
    {
        suppliedConfigNode = configNode;
        suppliedFrameHost = frameHost;
        // The lambda delays the lookup until the loader starts a bundle load, so the frame host
        // need not be available in Core while this constructor runs.
        loader = new AssetsResourcesLoader(() => suppliedFrameHost ?? Core.GetService<IFrameHostService>());
    }

    /// <summary>The configuration read at initialisation.</summary>
    /// <exception cref="InvalidOperationException">The service is not initialised.</exception>
    public AssetsConfigNode ConfigNode => configNode ?? throw new InvalidOperationException("The assets service has not been initialised.");

    /// <summary>Loads downloaded files into textures and bundles.</summary>
    public AssetsResourcesLoader ResourcesLoader => loader;

    /// <inheritdoc />
    protected override void Initialize()
    {
        configNode = suppliedConfigNode ?? Core.Config.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.ConfigKey);
        defaultVariants.Clear();
        // Must follow the assignment of configNode, since the sweep reads the configured resources
        // and the retention time through ConfigNode.
        CleanCache();
    }

    /// <inheritdoc />
    protected override void Deinitialize()
    {
        defaultVariants.Clear();
        // Cancelling comes before configNode is cleared, so that a callback it raises can still
        // read the configuration.
        if (configNode is not null) CancelAllDownloads();
        // Ends bundle loads whose file has already arrived. CancelAllDownloads passes over them
        // because it acts on the Downloading state.
        loader.AbortAll();
        configNode = null;
    }

    // ---- Default variants and lookups ----

    /// <inheritdoc />
    public void AddDefaultVariant(string variantIdentifier)
    {
        ArgumentNullException.ThrowIfNull(variantIdentifier);
        defaultVariants.Add(variantIdentifier);
    }

    /// <inheritdoc />
    public IReadOnlyList<string> GetDefaultVariants() => defaultVariants;

    /// <inheritdoc />
    public bool IsDownloadingResource(string resourceIdentifier) => GetActive(Resolve(resourceIdentifier, null)) is not null;

    /// <inheritdoc />
    public bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier)
        => GetActive(Resolve(resourceIdentifier, variantIdentifier)) is not null;

    /// <inheritdoc />
    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier) => GetActive(Resolve(resourceIdentifier, null));

    /// <inheritdoc />
    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier)
        => GetActive(Resolve(resourceIdentifier, variantIdentifier));

    /// <inheritdoc />
    public void CancelDownload(string resourceIdentifier)
    {
        // The variant is resolved from the defaults as they stand now. If they changed after the
        // download started, another variant may be chosen and the running transfer is not found
        // under its key.
        var target = Resolve(resourceIdentifier, null);
        var active = GetActive(target);
        if (active is null)
        {
            Log.WarningFormat("There is no asset download request being active for the resource: {0}.", resourceIdentifier);
            return;
        }
        // An entry can briefly be in the Loading state, while the end callback of a transfer hands
        // the file to the loader; there is no transfer left to stop then.
        if (active.State == AssetRequestState.Downloading) active.CancelDownload();
    }

    /// <inheritdoc />
    public void CancelDownload(string resourceIdentifier, string variantIdentifier)
    {
        var target = Resolve(resourceIdentifier, variantIdentifier);
        var active = GetActive(target);
        if (active is null)
        {
            Log.WarningFormat("There is no asset download request being active for the resource: {0} with variant {1}.", resourceIdentifier, variantIdentifier);
            return;
        }
        if (active.State == AssetRequestState.Downloading) active.CancelDownload();
    }

    /// <summary>Cancels every variant transfer that is running.</summary>
    public void CancelAllDownloads()
    {
        // Iterates over a copy, because a cancel can lead to ClearActive, and a caller's failed
        // callback may start another download, changing the dictionary during the loop.
        foreach (var active in activeRequests.Values.ToArray())
        {
            if (active.State == AssetRequestState.Downloading) active.CancelDownload();
        }
    }

    // ---- Up to date, paths, deletion ----

    /// <inheritdoc />
    public bool IsResourceUpToDate(string resourceIdentifier) => IsUpToDate(Resolve(resourceIdentifier, null));

    /// <inheritdoc />
    public bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier) => IsUpToDate(Resolve(resourceIdentifier, variantIdentifier));

    /// <inheritdoc />
    public bool IsBundleUpToDate(string resourceIdentifier) => IsResourceUpToDate(resourceIdentifier);

    /// <inheritdoc />
    public bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier) => IsResourceUpToDate(resourceIdentifier, variantIdentifier);

    /// <inheritdoc />
    public void DeleteCachedResource(string resourceIdentifier) => DeleteCached(Resolve(resourceIdentifier, null));

    /// <inheritdoc />
    public void DeleteCachedResource(string resourceIdentifier, string variantIdentifier)
        => DeleteCached(Resolve(resourceIdentifier, variantIdentifier));

    /// <inheritdoc />
    public void DeleteCachedBundle(string resourceIdentifier) => DeleteCachedResource(resourceIdentifier);

    /// <inheritdoc />
    public void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier) => DeleteCachedResource(resourceIdentifier, variantIdentifier);

    /// <summary>The cached file of the variant: its cache path, plus the extension its record names, if any.</summary>
    public string GetCachedResourcePath(string resourceIdentifier)
        => AssetsFileUtility.GetFullPath(Cache.GetCachedFileName(Resolve(resourceIdentifier, null).CachePath), Cache.CacheTargetDirectory);

    /// <summary>The cached file of the variant: its cache path, plus the extension its record names, if any.</summary>
    public string GetCachedResourcePath(string resourceIdentifier, string variantIdentifier)
        => AssetsFileUtility.GetFullPath(Cache.GetCachedFileName(Resolve(resourceIdentifier, variantIdentifier).CachePath), Cache.CacheTargetDirectory);

    /// <inheritdoc />
    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        // The returned path is not enough to decide: it can belong to an older copy, in which case
        // the flag is false.
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
        return isUpToDate;
    }

    /// <inheritdoc />
    public void DeleteTemporaryResource(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out _);
        Cache.DeleteFile(path, true);
    }

    /// <inheritdoc />
    public string? GetCachedTemporaryResourcePath(string url)
    {
        // The path is derived from the address even when nothing is cached, so the metadata
        // decides the result. The version is not compared: an outdated copy still gives its path.
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        return metadata is null ? null : AssetsFileUtility.GetFullPath(path, Cache.CacheTargetDirectory);
    }

    // ---- Downloads ----

    /// <inheritdoc />
    public void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
        => Download(Resolve(resourceIdentifier, null), progressChangedTo, succeeded, failed);

    /// <inheritdoc />
    public void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
        => Download(Resolve(resourceIdentifier, variantIdentifier), progressChangedTo, succeeded, failed);

    /// <inheritdoc />
    public void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
        => DownloadResource(resourceIdentifier, progressChangedTo, succeeded, failed);

    /// <inheritdoc />
    public void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
        => DownloadResource(resourceIdentifier, variantIdentifier, progressChangedTo, succeeded, failed);

    /// <inheritdoc />
    public void DownloadTemporaryResource(string? url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        if (string.IsNullOrEmpty(url))
        {
            // There is no usable address to build a request from, so failed receives null here;
            // callers must be ready for that. The same holds for an address that cannot be mapped
            // to a cache file.
            Log.ErrorFormat("Invalid url `{0}`.", LogMasking.Mask(url));
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }

        AssetFileDownloadRequest file;
        try
        {
            var cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
            if (isUpToDate && cached is not null)
            {
                progressChangedTo?.Invoke(1f);
                // No transfer takes place; the request exists so that succeeded receives the same
                // kind of object, with the cached path, as after a real download.
                file = new AssetFileDownloadRequest(url, cached, resourceVersion, ConfigNode.timeout);
                file.FinalizeWithoutTransfer(true, AssetsRequestStatusCode.Success);
                // Restarts the retention period, which CleanCache measures from the last access
                // time.
                MarkAccessed(cached);
                succeeded?.Invoke(file);
                return;
            }
            // A non-null cached path at this point means an older copy. With version 3 cached and
            // version 5 asked for, cached is set and isUpToDate is false, so replacing is allowed;
            // with nothing cached the flag stays false.
            file = new AssetFileDownloadRequest(url, AssetsUtility.GetTemporaryBaseName(url), resourceVersion, ConfigNode.timeout)
            {
                MayReplaceOlderCopy = cached is not null,
                MaximumBytes = ConfigNode.MaximumDownloadBytes,
            };
        }
        catch (ArgumentException e)
        {
            Log.ErrorFormat("The url `{0}` cannot be cached: {1}", LogMasking.Mask(url), e.Message);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }

        Log.InfoFormat("Downloading resource \"{0}\" from remote server...", LogMasking.Mask(url));
        file.StartDownload(progressChangedTo, succeeded, failed);
    }

    /// <summary>
    /// Ends in one of three ways: at once with success if a current copy is found, at once with
    /// AlreadyDownloading if the variant has an active request, or later through the transfer's
    /// events. The copy is checked first, so a current variant succeeds whether or not an entry is
    /// active.
    /// </summary>
    private void Download(Target target, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded,
        Action<IAssetFileDownloadRequest>? failed)
    {
        var (resource, variant) = (target.Resource, target.Variant);
        var url = AssetsUtility.CombineUri(ConfigNode.GetServerConfig(variant).url, variant.serverRelativePath);
        var label = VariantLabel(variant);

        // The legacy location is tried when IsUpToDate is false, and that call can move a file to
        // the cache path as a side effect.
        var cached = IsUpToDate(target) ? Cache.GetCachedFileName(target.CachePath) : TakeFromLegacyLocation(target, label);
        if (cached is not null)
        {
            progressChangedTo?.Invoke(1f);
            var done = new AssetFileDownloadRequest(url, cached, variant.requiredVersion, ConfigNode.timeout);
            done.FinalizeWithoutTransfer(true, AssetsRequestStatusCode.Success);
            succeeded?.Invoke(done);
            return;
        }

        if (GetActive(target) is not null)
        {
            // A separate request carries the refusal, so the running transfer and its listeners
            // are not touched.
            var refused = new AssetFileDownloadRequest(url, target.CachePath, variant.requiredVersion, ConfigNode.timeout);
            refused.FinalizeWithoutTransfer(false, AssetsRequestStatusCode.AlreadyDownloading, AlreadyDownloadingError);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(refused);
            return;
        }

        // A plain AssetRequest represents the transfer in activeRequests, so lookups and cancels
        // treat it like a load. Nothing is loaded from the file when it ends.
        var active = new AssetRequest { State = AssetRequestState.Downloading };
        var file = new AssetFileDownloadRequest(url, target.CachePath, variant.requiredVersion, ConfigNode.timeout)
        {
            MaximumBytes = ConfigNode.MaximumDownloadBytes,
        };
        active.FileDownloadRequest = file;
        // Registered before StartDownload: if the transfer ended within that call, ClearActive
        // would run first, and an entry set afterwards would stay and block later downloads of the
        // variant.
        SetActive(target, active);
        // The three handlers are attached before the start so that no event is missed.
        file.DownloadProgressChanged += value =>
        {
            if (!active.IsDone) active.Progress = value;
        };
        file.DownloadSucceeded += _ =>
        {
            // Set ahead of Finish, so code that reacts to the end of the request reads the final
            // status.
            active.StatusCode = AssetsRequestStatusCode.Success;
            active.Finish(true);
            active.State = AssetRequestState.Idle;
            ClearActive(target, active);
        };
        file.DownloadFailed += finished =>
        {
            // A cancelled request may be done already; its first result is then kept. The entry is
            // cleared in either case, otherwise the variant would stay blocked.
            if (!active.IsDone)
            {
                active.Error = finished.Error;
                active.StatusCode = finished.StatusCode;
                active.State = AssetRequestState.Idle;
                active.Finish(false);
            }
            ClearActive(target, active);
        };
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, label);
        file.StartDownload(progressChangedTo, succeeded, failed);
    }

    // ---- Loads ----

    /// <inheritdoc />
    public ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null)
        => LoadNamed(NewTextureRequest(ended, progressUpdated), Resolve(resourceIdentifier, null));

    /// <inheritdoc />
    public ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null)
        => LoadNamed(NewTextureRequest(ended, progressUpdated), Resolve(resourceIdentifier, variantIdentifier));

    /// <inheritdoc />
    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null,
        Action<ITextureRequest>? progressUpdated = null)
    {
        // The request may already be finished when it is returned, for instance when the address
        // is empty, so callers should pass ended here instead of subscribing afterwards.
        var request = NewTextureRequest(ended, progressUpdated);
        LoadTemporaryResource(request, url, resourceVersion);
        return request;
    }

    /// <inheritdoc />
    public IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null)
        => LoadNamed(NewBundleRequest(ended, progressUpdated), Resolve(resourceIdentifier, null));

    /// <inheritdoc />
    public IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null)
        => LoadNamed(NewBundleRequest(ended, progressUpdated), Resolve(resourceIdentifier, variantIdentifier));

    /// <inheritdoc />
    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null,
        Action<IBundleRequest>? progressUpdated = null)
    {
        var request = NewBundleRequest(ended, progressUpdated);
        LoadTemporaryResource(request, url, resourceVersion);
        return request;
    }

    /// <summary>
    /// The type parameter lets textures and bundles share one path and still return their own type.
    /// The server configuration is looked up even when the variant turns out to need no download.
    /// </summary>
    private T LoadNamed<T>(T request, Target target) where T : AssetRequest
    {
        LoadResource(request, ConfigNode.GetServerConfig(target.Variant), target);
        return request;
    }

    /// <summary>
    /// Tries the sources in a fixed order and stops at the first that fits: a bundle already in
    /// memory, the packaged file, the legacy location, the cache path, then the server.
    /// </summary>
    private void LoadResource(AssetRequest request, AssetsServerConfig serverConfig, Target target)
    {
        var (resource, variant) = (target.Resource, target.Variant);
        var label = VariantLabel(variant);

        // The engine refuses to load a bundle that is loaded already, so one with the variant's
        // resourceName is reused. The match is by name alone: the required version is not
        // compared. Variants with an empty resourceName skip this step.
        if (request is BundleRequest bundleRequest && !string.IsNullOrEmpty(variant.resourceName))
        {
            var loaded = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == variant.resourceName);
            if (loaded is not null)
            {
                Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", variant.resourceName);
                bundleRequest.Bundle = loaded;
                bundleRequest.StatusCode = AssetsRequestStatusCode.Success;
                bundleRequest.Finish(true);
                return;
            }
        }

        if (IsStreamingAssetsUpToDate(variant))
        {
            // The newer file is still loaded. With version 3 required and 5 packaged this logs a
            // warning and goes on; with 3 and 3 it logs nothing.
            if (variant.requiredVersion < variant.versionInStreamingAssets)
            {
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.",
                    resource.identifier, label);
            }
            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", resource.identifier, label);
            loader.LoadResourceFromFile(request, variant.streamingAssetsPath, PathType.StreamingAssets);
            return;
        }

        // Unlike Download, this tries the legacy copy first; the cache path is consulted when that
        // gives null. Both sides yield a path relative to the cache directory, including any
        // recorded extension.
        var cached = TakeFromLegacyLocation(target, label)
            ?? (Cache.IsCachedVersionUpToDate(target.CachePath, variant.requiredVersion) ? Cache.GetCachedFileName(target.CachePath) : null);
        if (cached is null)
        {
            // Checked once no local copy is found, so during a transfer a variant can still be
            // loaded from another source.
            if (GetActive(target) is not null)
            {
                // The second load is neither queued nor attached to the running transfer: it fails
                // at once, and the caller has to ask again after the transfer ends.
                request.Error = AlreadyDownloadingError;
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
                return;
            }
            var url = AssetsUtility.CombineUri(serverConfig.url, variant.serverRelativePath);
            Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, label);
            DownloadAndLoad(request, url, target.CachePath, variant.requiredVersion, target);
            return;
        }

        Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", resource.identifier, label);
        loader.LoadResourceFromFile(request, cached, Cache.CacheTargetDirectory);
    }

    private void LoadTemporaryResource(AssetRequest request, string url, uint version)
    {
        string? cached;
        bool isUpToDate;
        string baseName;
        try
        {
            // Thrown to share the handler below with addresses that the cache helpers reject, so
            // both end as BadWebRequest on the request instead of an exception to the caller.
            if (string.IsNullOrEmpty(url)) throw new ArgumentException("The address is empty.");
            cached = Cache.GetCachedFilePathForUrl(url, version, out isUpToDate);
            baseName = AssetsUtility.GetTemporaryBaseName(url);
        }
        catch (ArgumentException e)
        {
            Log.ErrorFormat("Invalid url `{0}`.", LogMasking.Mask(url));
            request.Error = e.Message;
            request.StatusCode = AssetsRequestStatusCode.BadWebRequest;
            request.Finish(false);
            return;
        }

        // An outdated copy gives a path with isUpToDate false; it falls through to the download,
        // which is then told that it may replace that copy.
        if (isUpToDate && cached is not null)
        {
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", LogMasking.Mask(url), cached);
            MarkAccessed(cached);
            loader.LoadResourceFromFile(request, cached, Cache.CacheTargetDirectory);
            return;
        }
        Log.InfoFormat("Will download resource '{0}' from remote server.", LogMasking.Mask(url));
        // The null target keeps this transfer out of activeRequests, whose keys are made from
        // configured resources and variants.
        DownloadAndLoad(request, url, baseName, version, null, mayReplaceOlderCopy: cached is not null);
    }

    /// <summary>
    /// Downloads the file and then loads it into the same request, so one object covers both
    /// phases. Named loads pass their target and use the default for mayReplaceOlderCopy; temporary
    /// loads pass null and set the flag themselves.
    /// </summary>
    private void DownloadAndLoad(AssetRequest request, string url, string savePath, uint version, Target? target, bool mayReplaceOlderCopy = true)
    {
        var file = new AssetFileDownloadRequest(url, savePath, version, ConfigNode.timeout)
        {
            MayReplaceOlderCopy = mayReplaceOlderCopy,
            MaximumBytes = ConfigNode.MaximumDownloadBytes,
        };
        // The cancel methods act on entries in the Downloading state alone, so the state is set
        // before the request is registered.
        request.State = AssetRequestState.Downloading;
        request.FileDownloadRequest = file;
        if (target is not null) SetActive(target.Value, request);
        file.StartDownload(
            value =>
            {
                // Progress that arrives after the request is done, for instance after a cancel, is
                // dropped.
                if (!request.IsDone) request.Progress = value;
            },
            finished =>
            {
                // A request cancelled meanwhile keeps its result; the file stays cached for the next load.
                if (!request.IsDone) loader.LoadResourceFromFile(request, finished.DownloadedFileLocation!, Cache.CacheTargetDirectory);
                // The entry covers the transfer, not the load: a bundle may still be loading
                // through the frame host when its key is released here.
                if (target is not null) ClearActive(target.Value, request);
            },
            finished =>
            {
                // Released before the IsDone check, so a cancelled request frees its key too, and
                // before Finish, so a caller that retries from its ended callback is not refused
                // as already downloading.
                if (target is not null) ClearActive(target.Value, request);
                if (request.IsDone) return;
                request.Error = finished.Error;
                request.StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(finished.StatusCode);
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    // ---- Cache cleaning ----

    private void CleanCache()
    {
        // Runs first so that the listings taken below do not include the partial files it could
        // delete.
        RemoveUnfinishedDownloads();

        // Begins with the files found in the resources area and strikes out those the
        // configuration knows; what is left gets deleted. With no resources configured nothing is
        // struck out, and the listed files are all removed.
        var cachedFiles = Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath);
        foreach (var resource in ConfigNode.resources ?? [])
        {
            if (resource is null) continue;
            foreach (var variant in resource.GetVariants())
            {
                if (variant is null) continue;
                try
                {
                    var path = AssetsUtility.GetVariantCachePath(resource, variant);
                    // The legacy location is kept too: the first load moves it to the cache path. Files are listed
                    // under the extension their records name.
                    var legacy = AssetsUtility.GetLegacyCachePath(variant);
                    // Covers both locations, each with and without its recorded extension: for a
                    // cache path "a/b" whose record names ".png", both "a/b" and "a/b.png" are
                    // kept. The comparison is exact, so these paths must be written the same way
                    // as the listed ones.
                    var kept = new[] { path, Cache.GetCachedFileName(path), legacy, Cache.GetCachedFileName(legacy) };
                    cachedFiles.RemoveAll(file => Array.IndexOf(kept, file) >= 0);
                }
                catch (ArgumentException e)
                {
                    // One variant with an unusable path does not stop the sweep, but its files are
                    // not struck from the list and are deleted with the undefined ones.
                    Log.Error(e.Message);
                }
            }
        }
        foreach (var file in cachedFiles)
        {
            Log.InfoFormat("Removed undefined assets resource from the cache: {0}", file);
            TryDelete(file, deleteEmptyParentDirectories: true);
        }

        var retention = ConfigNode.TemporaryResourcesRetentionTimeSpan;
        var now = DateTime.UtcNow;
        foreach (var file in Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
        {
            DateTime lastAccess;
            try
            {
                lastAccess = Cache.GetLastAccessTimeToFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A file whose access time cannot be read counts as infinitely old and goes to
                // deletion.
                lastAccess = DateTime.MinValue;
            }
            // The comparison is strict: with a retention of seven days, a file last used eight
            // days ago is removed and one used exactly seven days ago is kept.
            if (now - lastAccess > retention)
            {
                Log.InfoFormat("Removed unused assets temporary file from the cache: {0}", file);
                TryDelete(file, deleteEmptyParentDirectories: false);
            }
        }
    }

    /// <summary>Temporary files of transfers cut short by an earlier exit of the application.</summary>
    private static void RemoveUnfinishedDownloads()
    {
        foreach (var area in new[] { AssetsUtility.ResourcesRelativePath, AssetsUtility.TemporaryFilesRelativePath })
        {
            // The list is completed before the loop, because the body deletes files and folders in
            // the tree being searched.
            foreach (var partial in AssetsFileUtility.GetFilesRecursive(area, UnfinishedDownloadPattern, Cache.CacheTargetDirectory).ToList())
            {
                var relative = AssetsFileUtility.GetRelativePath(partial, Cache.CacheTargetDirectory);
                Log.InfoFormat("Removed unfinished download from the cache: {0}", relative);
                try
                {
                    File.Delete(partial);
                    // Cache paths use forward slashes, while GetDirectoryName returns backslashes
                    // on Windows, hence the replacement.
                    Cache.RemoveEmptyParentDirectories(Path.GetDirectoryName(relative)!.Replace('\\', '/'));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file that is locked or protected is logged and skipped, so it does not
                    // keep the service from initialising.
                    Log.ErrorFormat("Could not remove {0}: {1}", relative, e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Used by the sweep during Initialize: the expected file errors are logged and the sweep goes
    /// on, while other exceptions still reach the caller.
    /// </summary>
    private static void TryDelete(string relativePath, bool deleteEmptyParentDirectories)
    {
        try
        {
            Cache.DeleteFile(relativePath, deleteEmptyParentDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.ErrorFormat("Could not remove {0} from the cache: {1}", relativePath, e.Message);
        }
    }

    // ---- Helpers ----

    private Target Resolve(string resourceIdentifier, string? variantIdentifier)
    {
        var resource = ConfigNode.FindResource(resourceIdentifier);
        // Null means "choose by the defaults", so passing null to a public overload that takes a
        // variant acts like the overload without one.
        var variant = variantIdentifier is null ? resource.GetVariant(defaultVariants) : resource.GetVariant(variantIdentifier);
        return new Target(resource, variant);
    }

    private bool IsUpToDate(Target target)
        => IsStreamingAssetsUpToDate(target.Variant) || Cache.IsCachedVersionUpToDate(target.CachePath, target.Variant.requiredVersion);

    /// <summary>
    /// Needs a packaged path, a sufficient version and the file itself. With version 4 required, a
    /// packaged 3 fails and a packaged 4 passes if the file exists. The disk is checked last, so
    /// variants that are not packaged cost no file access.
    /// </summary>
    private static bool IsStreamingAssetsUpToDate(AssetsResourceVariant variant)
        => !string.IsNullOrEmpty(variant.streamingAssetsPath)
           && variant.versionInStreamingAssets >= variant.requiredVersion
           && AssetsFileUtility.FileExists(variant.streamingAssetsPath, PathType.StreamingAssets);

    /// <summary>
    /// A variant cached at its legacy location (its server path), moved to its cache path: the file to load, or null
    /// when there is no up-to-date legacy copy. When the move is refused (the cache path is taken by a file that is
    /// not this copy), the copy stays where it is, with its record, and is used from there.
    /// </summary>
    private static string? TakeFromLegacyLocation(Target target, string label)
    {
        var legacy = AssetsUtility.GetLegacyCachePath(target.Variant);
        // When both paths are equal there is nothing to move, and the regular cache check covers
        // the file.
        if (legacy == target.CachePath || !Cache.IsCachedVersionUpToDate(legacy, target.Variant.requiredVersion)) return null;
        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", target.Resource.identifier, label);
        // Read before the move, while the record is still at the legacy path; afterwards the
        // extension could no longer be looked up there.
        var name = Cache.GetCachedFileName(legacy);
        return Cache.MoveFile(legacy, target.CachePath) ? Cache.GetCachedFileName(target.CachePath) : name;
    }

    /// <summary>Deletes the variant's cached file (under its recorded extension), its record and empty folders.</summary>
    private static void DeleteCached(Target target)
    {
        // The name has to be read before anything is deleted, since the extension comes from the
        // record.
        var name = Cache.GetCachedFileName(target.CachePath);
        Cache.DeleteFile(name, true);
        // With a recorded extension the first call removes, say, "x.png"; the second covers the
        // bare path "x", by which the version checks find the record.
        if (name != target.CachePath) Cache.DeleteFile(target.CachePath, true);
    }

    /// <summary>
    /// Begins with a space so that it can follow the quoted resource name directly, as in "icon"
    /// variant "hd"; without an identifier the message simply has no variant part.
    /// </summary>
    private static string VariantLabel(AssetsResourceVariant variant)
        => string.IsNullOrEmpty(variant.identifier) ? string.Empty : string.Format(" variant \"{0}\"", variant.identifier);

    private AssetRequest? GetActive(Target target) => activeRequests.GetValueOrDefault(target.Key);

    /// <summary>
    /// Overwrites an existing entry, so Download and LoadResource check GetActive before they get
    /// here.
    /// </summary>
    private void SetActive(Target target, AssetRequest request) => activeRequests[target.Key] = request;

    private void ClearActive(Target target, AssetRequest request)
    {
        // Removes the entry only if it still belongs to this request. If A has ended and B has
        // registered under the same key, a late callback of A finds B and leaves it alone.
        if (activeRequests.TryGetValue(target.Key, out var current) && ReferenceEquals(current, request)) activeRequests.Remove(target.Key);
    }

    /// <summary>
    /// Best effort: a failure must not spoil a load or download that already has its file. The file
    /// then keeps its earlier access time and may be cleaned sooner.
    /// </summary>
    private static void MarkAccessed(string relativePath)
    {
        // Some file systems never update access times on reads; the cleaning relies on them.
        try
        {
            File.SetLastAccessTimeUtc(AssetsFileUtility.GetFullPath(relativePath, Cache.CacheTargetDirectory), DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The callbacks are attached at creation, before any source is tried, because a request can
    /// finish within the call that starts it.
    /// </summary>
    private static TextureRequest NewTextureRequest(Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest();
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    private static BundleRequest NewBundleRequest(Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest();
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    /// <summary>A configured variant of a resource and its cache path.</summary>
    private readonly record struct Target(AssetsResource Resource, AssetsResourceVariant Variant)
    {
        /// <summary>
        /// Computed once, at construction, so Resolve fails if no path can be made for the variant.
        /// A copy made using a "with" expression would keep the old path even if its Variant were
        /// changed.
        /// </summary>
        public string CachePath { get; } = AssetsUtility.GetVariantCachePath(Resource, Variant);

        /// <summary>
        /// The line break keeps pairs apart that would otherwise join to the same text: "ab" with
        /// "c" and "a" with "bc" would both give "abc". A null variant identifier counts as empty.
        /// </summary>
        public string Key => Resource.identifier + "\n" + Variant.identifier;
    }
}
