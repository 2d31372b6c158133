using Halvern.Assets;
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Privacy;

namespace Halvern.CrossPromo;

/// <summary>
/// The publisher's own ads (promo ads) for four ad units. One controller per unit keeps a queue per placement, filled
/// by the configured waterfall source; the queued ads' files are prefetched by <see cref="AssetsDownloadManager"/>;
/// displays and clicks go to prioritised chains of impression and click targets. Reached through
/// <c>Core.GetService&lt;CrossPromoService&gt;()</c>.
/// </summary>
[RequiredServices(typeof(IAssetsService))]
[InitializeAfterServices(typeof(IConsentService), typeof(IApplicationMetadataService))]
public sealed class CrossPromoService : ICoreService
{
    private readonly Config? suppliedConfig;
    private readonly IAdUnitController embeddedSquareController;
    private readonly IAdUnitController interstitialController;
    private readonly IAdUnitController bannerController;
    private readonly IAdUnitController rewardedController;
    private readonly IAdFilter? adFilter;
    private readonly object targetsLock = new();
    private List<IImpressionTarget> impressionTargets = [];
    private List<IClickTarget> clickTargets = [];
    private volatile CrossPromoConfigNode? configNode;
    private volatile bool isInitialized;

    /// <summary>The service the registry creates: the registry's configuration, the default catalogue, the installed-app filter.</summary>
    public CrossPromoService()
        : this(null, null, new LocalAdFilter(), null)
    {
    }

    /// <param name="config">The configuration to read; the registry's when null.</param>
    /// <param name="catalog">The table of waterfall sources, targets and ad classes; <see cref="CrossPromoCatalog.Default"/> when null.</param>
    /// <param name="adFilter">The filter of ads; none means no ad may be shown.</param>
    /// <param name="downloadManager">The prefetch; one downloading through the registry's assets service when null.</param>
    public CrossPromoService(Config? config, CrossPromoCatalog? catalog, IAdFilter? adFilter, AssetsDownloadManager? downloadManager)
    {
        suppliedConfig = config;
        Catalog = catalog ?? CrossPromoCatalog.Default;
        this.adFilter = adFilter;
        AssetsDownloadManager = downloadManager ?? new AssetsDownloadManager();
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        rewardedController = new RewardedController(this);
    }

    /// <summary>True after a successful initialisation (a waterfall source was created), until deinitialisation.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>The configured waterfall source once initialised, or null.</summary>
    public IWaterfallsSource? WaterfallsSource { get; private set; }

    /// <summary>The prefetch of the queued ads' files; the same object for the service's whole life.</summary>
    public AssetsDownloadManager AssetsDownloadManager { get; }

    /// <summary>The table the service creates its waterfall source, targets and ad objects from.</summary>
    public CrossPromoCatalog Catalog { get; }

    /// <summary>The configuration read at initialisation; null before it and after deinitialisation.</summary>
    public CrossPromoConfigNode? ConfigNode => configNode;

    /// <summary>The impression targets in the order they are tried.</summary>
    public IReadOnlyList<IImpressionTarget> ImpressionTargets
    {
        get
        {
            lock (targetsLock) return [.. impressionTargets];
        }
    }

    /// <summary>The click targets in the order they are tried.</summary>
    public IReadOnlyList<IClickTarget> ClickTargets
    {
        get
        {
            lock (targetsLock) return [.. clickTargets];
        }
    }

    // ---- Ads ----

    /// <summary>A new ad object of the unit's default placement, or null when none is ready.</summary>
    public IAd? GetAd(AdUnit adUnit)
    {
        var configuration = GetAdUnitConfiguration(adUnit);
        return configuration is null ? null : GetAd(adUnit, configuration.defaultPlacementIdentifier);
    }

    /// <summary>A new ad object for <paramref name="placement"/>, or null. The queue moves only when a display is reported.</summary>
    public IAd? GetAd(AdUnit adUnit, string placement) => GetAdUnitController(adUnit).GetAdForPlacement(placement);

    /// <summary>The typed form: <typeparamref name="T"/> is one of the four ad classes.</summary>
    /// <exception cref="ArgumentException">"Unsupported ad type: {0}" for any other type.</exception>
    public T? GetAd<T>() where T : class, IAd => GetAd(UnitOf<T>()) as T;

    /// <summary>A new ad of the unit that <typeparamref name="T"/> belongs to, for the placement, or null.</summary>
    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(UnitOf<T>(), placement) as T;

    /// <summary>Whether the unit's default placement has a ready ad; false when the unit has no configuration.</summary>
    public bool IsAdAvailable(AdUnit adUnit)
    {
        var configuration = GetAdUnitConfiguration(adUnit);
        return configuration is not null && IsAdAvailable(adUnit, configuration.defaultPlacementIdentifier);
    }

    /// <summary>True when the unit has an ad ready for the placement.</summary>
    public bool IsAdAvailable(AdUnit adUnit, string placement) =>
        !string.IsNullOrEmpty(placement) && GetAdUnitController(adUnit).IsAdAvailableForPlacement(placement);

    /// <summary>True when the unit of <typeparamref name="T"/> has an ad ready for its default placement.</summary>
    public bool IsAdAvailable<T>() where T : class, IAd => IsAdAvailable(UnitOf<T>());

    /// <summary>True when the unit of <typeparamref name="T"/> has an ad ready for the placement.</summary>
    public bool IsAdAvailable<T>(string placement) where T : class, IAd => IsAdAvailable(UnitOf<T>(), placement);

    // ---- Used by the classes of the module ----

    /// <summary>The filter's answer; false when no filter is set.</summary>
    public bool CanShowAd(AdFilterArgs args) => adFilter is not null && adFilter.CanShowAd(args);

    /// <summary>
    /// Hands a click to the click targets, highest priority first, until one handles it. Never fails: errors are logged.
    /// </summary>
    public async Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (var target in ClickTargets)
            {
                bool handled;
                try
                {
                    // The chain goes on where the target's request ends, never through the caller's synchronization
                    // context: one that is busy or not pumped would hold the chain (and the click's Clicked) forever.
                    handled = await target.ExecuteClick(adUnit, info).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.WarningFormat("[cp] Error when processing click.\n{0}", e);
                    continue;
                }
                if (handled) return;
            }
            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing click.\n {0}.", e);
        }
    }

    /// <summary>
    /// Reports a display: first advances the placement's queue (so the next request gets the next ad), then hands the
    /// impression to the impression targets, highest priority first, until one handles it. The queue has moved when
    /// this returns; the returned task (which callers need not wait for) ends with the chain. Never fails.
    /// </summary>
    public Task ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            GetAdUnitController(adUnit).AdvanceQueue(info.placementIdentifier);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing impression.\n {0}.", e);
            return Task.CompletedTask;
        }
        return RunImpressionChainAsync(adUnit, info);
    }

    /// <summary>The controller of <paramref name="adUnit"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An unknown unit value.</exception>
    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>The unit's configuration; null before initialisation or when the configuration leaves it out.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An unknown unit value.</exception>
    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit)
    {
        var node = configNode;
        return adUnit switch
        {
            AdUnit.EmbeddedSquare => node?.embeddedSquareConfiguration,
            AdUnit.Banner => node?.bannerConfiguration,
            AdUnit.Interstitial => node?.interstitialConfiguration,
            AdUnit.Rewarded => node?.rewardedConfiguration,
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
        };
    }

    // ---- Lifecycle ----

    /// <summary>Reads the "CrossPromo" node, starts the filter, the targets and the controllers, and the waterfall source last.</summary>
    public void Initialize()
    {
        var node = (suppliedConfig ?? Core.Config).GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigKey);
        configNode = node;
        var limit = node.maximumConcurrentDownloads;
        if (limit < 1)
        {
            // Nothing would ever be downloaded, so no promo ad would ever be ready.
            Log.WarningFormat("[CP] maximumConcurrentDownloads is {0}; at least one download must be allowed. Using {1}.",
                limit, AssetsDownloadManager.DefaultMaximumActiveDownloads);
            limit = AssetsDownloadManager.DefaultMaximumActiveDownloads;
        }
        AssetsDownloadManager.MaximumActiveDownloads = limit;

        if (string.IsNullOrEmpty(node.waterfallsSource))
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source is not set!");
            return;
        }
        if (Catalog.CreateInstance(node.waterfallsSource) is not IWaterfallsSource source)
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }
        WaterfallsSource = source;
        isInitialized = true;

        var impressions = new List<IImpressionTarget>();
        foreach (var target in Catalog.CreateImpressionTargets())
        {
            impressions.Add(target);
            target.Initialize();
        }
        var clicks = new List<IClickTarget>();
        foreach (var target in Catalog.CreateClickTargets())
        {
            clicks.Add(target);
            target.Initialize();
        }
        lock (targetsLock)
        {
            impressionTargets = [.. impressions.OrderByDescending(t => t.Priority)];
            clickTargets = [.. clicks.OrderByDescending(t => t.Priority)];
        }

        adFilter?.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        rewardedController.Initialize();

        source.Initialize(GetAdUnitController);
    }

    /// <summary>Stops the source, the controllers, the targets and the downloads, in reverse order.</summary>
    public void Deinitialize()
    {
        WaterfallsSource?.Deinitialize();
        if (!isInitialized) return;

        List<IImpressionTarget> impressions;
        List<IClickTarget> clicks;
        lock (targetsLock)
        {
            impressions = impressionTargets;
            clicks = clickTargets;
            impressionTargets = [];
            clickTargets = [];
        }
        foreach (var target in impressions) target.Deinitialize();
        foreach (var target in clicks) target.Deinitialize();

        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        rewardedController.Deinitialize();
        adFilter?.Deinitialize();

        AssetsDownloadManager.StopAllDownloads();
        isInitialized = false;
        configNode = null;
    }

    private async Task RunImpressionChainAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (var target in ImpressionTargets)
            {
                bool handled;
                try
                {
                    // As for clicks: the chain does not come back through the caller's synchronization context.
                    handled = await target.ExecuteImpression(adUnit, info).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.WarningFormat("[cp] Error when processing impression.\n{0}", e);
                    continue;
                }
                if (handled) return;
            }
            Log.Warning("[cp] Could not find suitable target for impression!");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing impression.\n {0}.", e);
        }
    }

    private AdUnit UnitOf<T>() where T : class, IAd =>
        Catalog.GetAdUnit(typeof(T)) ?? throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported ad type: {0}", typeof(T).Name));
}
