using System.Diagnostics;
using System.Text.Json.Nodes;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Platform;
using Halvern.Privacy;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>
/// The framework's cross-promotion stack on a headless engine: the frame host, a consent service that has denied the
/// advertising identifier (so the queue request leaves at once), application metadata, the real assets service and
/// the cross-promotion service with the Zoda source, pointed at <paramref name="serverAddress"/>. Frames are pumped
/// in real time by <see cref="Pump"/>, which also measures the longest frame (<see cref="AssertNoLongFrame"/>).
/// </summary>
public sealed class PromoStack : IDisposable
{
    public const string GameAppId = "com.tidrel.game";

    private readonly CoreInitializer initializer;

    public PromoStack(Uri serverAddress, HttpClient? queueClient = null, TimeSpan? retryWait = null, Action<JsonObject>? zoda = null,
        int assetsTimeoutMilliseconds = 10_000, Action<EngineScope>? beforeStart = null, Action<CrossPromoCatalog>? catalogEntries = null,
        long? maximumDownloadBytes = null)
    {
        Engine = new EngineScope();
        beforeStart?.Invoke(Engine);
        Log = new Captured(silent: true);
        PrivacyPlatform.Reset();
        CrossPromoPlatform.Reset();
        var catalog = PromoAd.Register(new CrossPromoCatalog());
        catalogEntries?.Invoke(catalog);
        catalog.AddType(typeof(ZodaWaterfallSource).FullName!,
            () => new ZodaWaterfallSource(queueClient ?? new HttpClient(), retryWait ?? TimeSpan.FromMilliseconds(50), null));

        var document = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
            ["diagnostics"] = new JsonObject { ["throwExceptions"] = false },
            ["CoreAssets"] = new JsonObject
            {
                ["timeout"] = assetsTimeoutMilliseconds,
                ["maximumDownloadBytes"] = maximumDownloadBytes ?? AssetsConfigNode.DefaultMaximumDownloadBytes,
                ["serverConfig"] = new JsonObject { ["url"] = serverAddress.ToString() },
            },
            [CrossPromoConfigNode.ConfigKey] = new JsonObject
            {
                ["waterfallsSource"] = typeof(ZodaWaterfallSource).FullName,
                ["maximumConcurrentDownloads"] = 3,
            },
            [ZodaConfigNode.ConfigKey] = new JsonObject
            {
                ["serviceUrl"] = serverAddress.ToString(),
                ["bannerHtmlContainer"] = new Uri(serverAddress, "media/banner.html").ToString(),
            },
        };
        zoda?.Invoke(document[ZodaConfigNode.ConfigKey]!.AsObject());
        var config = new Config(JsonParser.ParseJsonToPropertyTree(document.ToJsonString()));
        Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);

        var services = new CoreServiceCatalog().Add<FrameHostService>()
            .Add(typeof(DeniedConsent), () => Consent)
            .Add(typeof(Metadata), static () => new Metadata())
            .Add(typeof(AssetsService), static () => new AssetsService())
            .Add(typeof(CrossPromoService), () => Service = new CrossPromoService(null, catalog, new LocalAdFilter(), null));
        initializer = new CoreInitializer(typeof(Core), services, () => config);
        Core.UseInitializer(initializer);
        bool? started = null;
        initializer.Initialize(r => started = r);
        Assert.True(started, "the registry did not start");
    }

    public EngineScope Engine { get; }

    public Captured Log { get; }

    public DeniedConsent Consent { get; } = new();

    public CrossPromoService Service { get; private set; } = null!;

    public IAssetsService Assets => Core.GetService<IAssetsService>()!;

    public ZodaWaterfallSource Source => (ZodaWaterfallSource)Service.WaterfallsSource!;

    /// <summary>
    /// A frame that waits for the network lasts the whole delay or time-out the test injects (over a second in these
    /// tests): no frame may take that long, however busy the machine.
    /// </summary>
    public static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(1);

    /// <summary>The processor time the main thread may spend in one frame; the game's frames stay far below.</summary>
    public static readonly TimeSpan WorkBound = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest frame seen by <see cref="Pump"/>, in wall-clock time.</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>The most processor time the main thread spent in one frame seen by <see cref="Pump"/>.</summary>
    public TimeSpan LongestFrameWork { get; private set; }

    /// <summary>Fails when a pumped frame waited for the network or did too much work on the main thread.</summary>
    public void AssertNoLongFrame()
    {
        Assert.True(LongestFrame < WaitBound, $"a frame took {LongestFrame.TotalMilliseconds:0} ms");
        Assert.True(LongestFrameWork < WorkBound, $"a frame worked for {LongestFrameWork.TotalMilliseconds:0} ms on the main thread");
    }

    public bool Available(AdUnit unit) => Service.GetAdUnitController(unit).IsAvailable;

    public List<string> Lines(Severity severity, string prefix = "") =>
        Log.Framework.Lines(severity).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            var work = Tidrel.Engine.ThreadProcessorClock.Now;
            frame.Restart();
            Engine.Host.Step();
            if (frame.Elapsed > LongestFrame) LongestFrame = frame.Elapsed;
            work = Tidrel.Engine.ThreadProcessorClock.Now - work;
            if (work > LongestFrameWork) LongestFrameWork = work;
            Thread.Sleep(1);
        }
        return condition();
    }

    public void PumpFor(double seconds) => Pump(static () => false, seconds);

    public void Dispose()
    {
        try
        {
            initializer.Deinitialize(static () => { });
        }
        finally
        {
            Core.UseInitializer(new CoreInitializer(typeof(Core), new CoreServiceCatalog(), static () => new Config()));
            Core.Config = new Config();
            PrivacyPlatform.Reset();
            CrossPromoPlatform.Reset();
            Log.Dispose();
            Engine.Dispose();
        }
    }

    /// <summary>A consent service with fixed statuses.</summary>
    public sealed class DeniedConsent : CoreService, IConsentService
    {
        private readonly Dictionary<ConsentType, ConsentStatus> statuses = [];

        public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

        public ConsentStatus GetConsentStatus(ConsentType consentType)
        {
            lock (statuses) return statuses.TryGetValue(consentType, out var status) ? status : ConsentStatus.Granted;
        }

        public void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus)
        {
            lock (statuses) statuses[consentTypes] = consentStatus;
        }

        public void Change(ConsentType type, ConsentStatus status)
        {
            SetConsentStatus(type, status);
            ConsentStatusChanged?.Invoke(type, status);
        }

        public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes) => Task.FromResult(new ConsentViewResult("not supported"));

        public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("not supported"));
    }

    private sealed class Metadata : CoreService, IApplicationMetadataService
    {
        public string StoreApplicationIdentifier => GameAppId;

        public string GetPrivacyPolicyUrl() => string.Empty;

        public string GetTermsOfServiceUrl() => string.Empty;
    }
}
