/*
 * Tests the cross-promotion service: start-up and shutdown, ad lookups, the click and impression
 * chains, the installed-app filter and its place in the service registry. Tests that need targets
 * register them in the catalogue before creating the service, which then holds them sorted by
 * priority. Scripted targets and the waterfall source write to one shared journal, so the order of
 * its entries proves the order of calls across objects. Tests interested only in later calls clear
 * the journal after creation, which removes the start-up entries.
 */
using Halvern.Assets;
using Halvern.CrossPromo;
using Halvern.Data.Config;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Tests.CrossPromo.Support;

namespace Halvern.Tests.CrossPromo;

public sealed class CrossPromoServiceTests : IDisposable
{
    /// <summary>
    /// The first argument is the placement and the third the promoted app id, which the scripted
    /// targets add to their journal entries.
    /// </summary>
    private static readonly DisplayedAdInfo Info = new("default", "creation", "com.promo.one", "One", "https://cdn.example/click", "", "video");
    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private List<string> Journal => fixture.Journal;

    private ScriptedTarget Target(string name, int priority, Func<Task<bool>> answer) => new(name, priority, Journal, answer);

    /// <summary>
    /// The same object joins both chains, so the service initialises and deinitialises it once for
    /// each; the lifecycle test therefore finds every target name twice in the journal.
    /// </summary>
    private void Register(params ScriptedTarget[] targets)
    {
        foreach (var target in targets)
        {
            fixture.Catalog.AddClickTarget(() => target);
            fixture.Catalog.AddImpressionTarget(() => target);
        }
    }

    // ---- Lifecycle ----

    [Fact]
    public void Initialisation_sorts_the_targets_by_priority_and_starts_the_source_last_and_deinitialisation_undoes_it()
    {
        // The lower priority is registered first, so the sorted lists below cannot match by mere
        // registration order.
        Register(Target("default", -1000, ScriptedTarget.Answers(true)), Target("redirect", 80, ScriptedTarget.Answers(true)));
        var service = fixture.Create("\"maximumConcurrentDownloads\": 5");

        Assert.True(service.IsInitialized);
        Assert.Equal(5, service.AssetsDownloadManager.MaximumActiveDownloads);
        Assert.Equal([80, -1000], service.ClickTargets.Select(t => t.Priority));
        Assert.Equal([80, -1000], service.ImpressionTargets.Select(t => t.Priority));
        // Within each chain the targets are initialised in registration order, "default" before
        // "redirect", although the finished lists are sorted the other way. The source comes last,
        // when both chains are ready.
        Assert.Equal(["init default", "init redirect", "init default", "init redirect", "init source"], Journal);
        Assert.NotNull(fixture.Source!.GetAdController);
        // The source receives a delegate for finding controllers, and it must lead to the very
        // instance that the service hands out.
        Assert.Same(service.GetAdUnitController(AdUnit.Banner), fixture.Source.GetAdController!(AdUnit.Banner));

        Journal.Clear();
        service.Deinitialize();
        // The source stops first, before the targets go. Each chain then follows its sorted order,
        // so "redirect" at 80 precedes "default" at -1000.
        Assert.Equal(["deinit source", "deinit redirect", "deinit default", "deinit redirect", "deinit default"], Journal);
        Assert.False(service.IsInitialized);
        Assert.Null(service.ConfigNode);
        Assert.Empty(service.ClickTargets);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_concurrency_limit_below_one_falls_back_to_three_downloads_with_a_warning(int limit)
    {
        var service = fixture.Create($"\"maximumConcurrentDownloads\": {limit}");

        Assert.Equal(AssetsDownloadManager.DefaultMaximumActiveDownloads, service.AssetsDownloadManager.MaximumActiveDownloads);
        // The warning has to name both the configuration key and the rejected value.
        Assert.Contains(fixture.Lines(Severity.Warning), l => l.Contains("maximumConcurrentDownloads", StringComparison.Ordinal) && l.Contains(limit.ToString(), StringComparison.Ordinal));
        // Four requests against the fallback limit of three: three reach the assets service and
        // one stays pending.
        for (var i = 0; i < 4; i++)
        {
            // Each address differs, because requests for the same address would share one download
            // and never fill the slots.
            service.AssetsDownloadManager.QueueAssetDownload($"https://cdn.example/{i}/promo.gif", true, new AdData(), AdQueue.PrefetchPriority);
        }
        Assert.Equal(3, fixture.Assets.Downloads.Count);
        Assert.Equal(1, service.AssetsDownloadManager.PendingDownloads);
    }

    /// <summary>
    /// The rows cover a source that is not set, a name missing from the catalogue, and a registered
    /// type that does not implement the interface. The last two end in the same message.
    /// </summary>
    [Theory]
    [InlineData("", "Could not initialize Cross Promo service. The waterfall source is not set!")]
    [InlineData("Tests.NoSuchSource", "Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    [InlineData("Tests.NotASource", "Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    public void Without_a_usable_waterfall_source_the_service_stays_uninitialised_and_serves_nothing(string source, string error)
    {
        fixture.Catalog.AddType("Tests.NotASource", static () => new object());
        Register(Target("default", 0, ScriptedTarget.Answers(true)));
        var service = fixture.Create(source: source);

        Assert.Equal([error], fixture.Lines(Severity.Error));
        Assert.False(service.IsInitialized);
        // The configuration node survives this failed start, whereas Deinitialize sets it to null.
        Assert.NotNull(service.ConfigNode);
        Assert.Empty(service.ImpressionTargets);
        Assert.Null(service.GetAd(AdUnit.Interstitial));
        Assert.False(service.IsAdAvailable(AdUnit.Rewarded));
        Assert.False(service.GetAdUnitController(AdUnit.Banner).IsAvailable);
        // Deinitialize must also get through without throwing on a service that never finished
        // initialising.
        service.Deinitialize();
    }

    // ---- Ad lookups ----

    [Fact]
    public void Typed_lookups_map_registered_ad_classes_and_refuse_other_types()
    {
        var service = fixture.Create();
        service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData(ServiceFixture.Entries(("com.promo.one", "default")));
        fixture.ArriveAll(AdUnit.Interstitial);

        Assert.True(service.IsAdAvailable<FakeAd>());
        Assert.Equal(AdUnit.Interstitial, service.GetAd<FakeAd>()!.Unit);
        var refused = Assert.Throws<ArgumentException>(() => service.GetAd<OtherAd>());
        Assert.Equal("Unsupported ad type: OtherAd", refused.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitController((AdUnit)7));
        // A placement that is empty or unknown yields no ad instead of an exception, unlike an
        // unsupported type or unit.
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial, string.Empty));
        Assert.Null(service.GetAd(AdUnit.Interstitial, "elsewhere"));
    }

    [Fact]
    public void A_unit_left_out_of_the_configuration_has_nothing_available()
    {
        // The null removes the configuration of this one unit; its controller still exists and
        // accepts waterfall data.
        var service = fixture.Create("\"interstitialConfiguration\": null");
        service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData(ServiceFixture.Entries(("com.promo.one", "default")));
        fixture.ArriveAll(AdUnit.Interstitial);

        Assert.Null(service.GetAdUnitConfiguration(AdUnit.Interstitial));
        // Without a named placement the lookup depends on the unit's configuration and finds
        // nothing, while naming "default" outright reaches the same ad that has already arrived.
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial));
        Assert.True(service.IsAdAvailable(AdUnit.Interstitial, "default"));
        Assert.Equal(2, service.GetAdUnitConfiguration(AdUnit.EmbeddedSquare)!.adsDownloadedInAdvance);
    }

    // ---- Click and impression chains ----

    [Fact]
    public async Task A_click_goes_down_the_chain_past_failing_targets_until_one_handles_it()
    {
        // By priority the chain runs 90, 80, 0, -1000. A throw and an answer of false both pass
        // the click on, and the first true ends it, so "never" leaves no journal entry.
        Register(Target("broken", 90, ScriptedTarget.Throws("no route")), Target("declines", 80, ScriptedTarget.Answers(false)),
            Target("handles", 0, ScriptedTarget.Answers(true)), Target("never", -1000, ScriptedTarget.Answers(true)));
        var service = fixture.Create();
        Journal.Clear();

        await service.ExecuteClickAsync(AdUnit.Banner, Info);

        Assert.Equal(["click broken com.promo.one", "click declines com.promo.one", "click handles com.promo.one"], Journal);
        // Declining is silent; only the exception is logged, hence a single warning for two
        // targets that did not handle the click.
        var warning = Assert.Single(fixture.Lines(Severity.Warning));
        Assert.StartsWith("[cp] Error when processing click.\nSystem.InvalidOperationException: no route", warning);
    }

    [Fact]
    public async Task A_click_that_no_target_handles_is_warned_about()
    {
        Register(Target("declines", 0, ScriptedTarget.Answers(false)));
        var service = fixture.Create();

        await service.ExecuteClickAsync(AdUnit.Interstitial, Info);
        Assert.Equal(["[cp] Could not find suitable target for invoking click!"], fixture.Lines(Severity.Warning));
    }

    [Fact]
    public async Task An_impression_advances_the_queue_before_the_targets_run_and_a_failing_target_does_not_end_the_chain()
    {
        // The target's callback captures this variable before the queue exists. It must be
        // assigned before ExecuteImpression runs the chain, or the callback would dereference
        // null.
        AdQueue? queue = null;
        var positions = new List<int>();
        Register(Target("broken", 10, ScriptedTarget.Throws("offline")), Target("records", 0, () =>
        {
            positions.Add(queue!.CurrentAdIndex);
            // Answering false leaves the impression unhandled, which brings about the second
            // warning checked below.
            return Task.FromResult(false);
        }));
        var service = fixture.Create();
        var controller = (AdUnitControllerBase)service.GetAdUnitController(AdUnit.Rewarded);
        controller.SetWaterfallsData(ServiceFixture.Entries(("one", "default"), ("two", "default")));
        fixture.ArriveAll(AdUnit.Rewarded);
        queue = controller.GetQueue("default");
        var shown = Assert.IsType<FakeAd>(service.GetAd(AdUnit.Rewarded));
        Assert.Equal("one", shown.Info.promotedAppId);

        await service.ExecuteImpression(AdUnit.Rewarded, shown.Info);

        // The target saw index 1, so the queue had already moved from "one" to "two" when the
        // chain began.
        Assert.Equal([1], positions);
        Assert.Equal("two", Assert.IsType<FakeAd>(service.GetAd(AdUnit.Rewarded)).Info.promotedAppId);
        var warnings = fixture.Lines(Severity.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("[cp] Error when processing impression.\nSystem.InvalidOperationException: offline", warnings[0]);
        Assert.Equal("[cp] Could not find suitable target for impression!", warnings[1]);
    }

    /// <summary>
    /// With throwing enabled, the missing placement raises an exception that ends processing before
    /// the chain and is logged as one error. With it disabled, processing carries on and the target
    /// runs once.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task An_impression_without_a_placement_runs_no_target_when_the_guarded_throw_throws(bool throwExceptions, int targetRuns)
    {
        Register(Target("handles", 0, ScriptedTarget.Answers(true)));
        var service = fixture.Create();
        Journal.Clear();
        Exceptions.Initialize(new DiagnosticsConfig { throwExceptions = throwExceptions });
        try
        {
            await service.ExecuteImpression(AdUnit.Interstitial, new DisplayedAdInfo("", "creation", "com.promo.one", "One", "", "", "video"));
        }
        finally
        {
            // The setting is static and would carry over into other tests, so it is reset even
            // when the call or an assertion fails.
            Exceptions.Initialize(null);
        }

        Assert.Equal(targetRuns, Journal.Count);
        var unexpected = fixture.Lines(Severity.Error).Where(l => l.StartsWith("[cp] Unexpected error while processing impression.\n System.ArgumentNullException", StringComparison.Ordinal));
        Assert.Equal(throwExceptions ? 1 : 0, unexpected.Count());
    }

    // ---- Filter and registry ----

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void The_installed_app_filter_refuses_only_apps_it_knows_are_installed(bool installed, bool broken, bool allowed)
    {
        // In the broken row the lookup cannot tell whether the app is installed, and the ad is
        // allowed.
        var apps = new InstalledApps { Broken = broken };
        if (installed) apps.Install("com.promo.one");
        var filter = new LocalAdFilter(() => apps);
        Assert.Equal(allowed, filter.CanShowAd(new AdFilterArgs("com.promo.one", "com.promo.one", "", "", "One")));
        // Having no installed-apps source at all also allows the ad, even with the optional
        // arguments null.
        Assert.True(new LocalAdFilter(() => null).CanShowAd(new AdFilterArgs("com.promo.one", null, null, null, null)));
    }

    public static class TestCore
    {
        public static Config Config { get; set; } = new();
    }

    [Fact]
    public void The_registry_starts_the_service_after_consent_and_assets_and_refuses_it_without_assets()
    {
        var config = new Config(JsonParser.ParseJsonToPropertyTree("""{ "CrossPromo": { "waterfallsSource": "" } }"""));
        // The cross-promotion service is added first on purpose of the order check: its last place
        // below can then come only from its dependencies, not from the order of adding.
        CoreServiceCatalog Catalog(bool withAssets)
        {
            var catalog = new CoreServiceCatalog().Add(typeof(CrossPromoService), () => new CrossPromoService(config, fixture.Catalog, null, fixture.Manager));
            catalog.Add(typeof(FakeConsentService), static () => new FakeConsentService());
            if (withAssets) catalog.Add(typeof(AssetsService), static () => new AssetsService(new Halvern.Assets.Config.AssetsConfigNode(), null));
            return catalog;
        }

        var registry = new CoreInitializer(typeof(TestCore), Catalog(withAssets: true), () => config);
        bool? started = null;
        registry.Initialize(r => started = r);
        // The waterfall source is empty, so the service itself stays uninitialised, yet the
        // registry still reports a successful start.
        Assert.True(started);
        var order = registry.ServiceInitializers.Select(i => i.ServiceType).ToList();
        Assert.Equal(3, order.Count);
        Assert.Equal(2, order.IndexOf(typeof(CrossPromoService)));
        registry.Deinitialize(null);

        var incomplete = new CoreInitializer(typeof(TestCore), Catalog(withAssets: false), () => config);
        incomplete.Initialize(r => started = r);
        // The variable still held true from the first registry, so false proves that the second
        // one called back with a failure.
        Assert.False(started);
        Assert.Contains(fixture.Lines(Severity.Error), l => l.StartsWith("Cannot Initialize Core. Services required by 'CrossPromoService' are not set up correctly.\nMissing required services: 'Halvern.Assets.IAssetsService'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Implements the ad interface but is not mapped to a unit, so a typed lookup must refuse it.
    /// Only its type is used, hence the empty members.
    /// </summary>
    private sealed class OtherAd : IAd
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field, which avoids the warning
        /// about an event that is never used.
        /// </summary>
        public event Action? Shown { add { } remove { } }

        public event Action? Hidden { add { } remove { } }

        public event Action? ShowFailed { add { } remove { } }

        public event Action? Clicked { add { } remove { } }

        public void Show()
        {
        }

        public void Click()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }

        public void Impress()
        {
        }
    }
}
