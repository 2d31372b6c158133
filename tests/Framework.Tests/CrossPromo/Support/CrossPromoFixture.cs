using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Halvern.Assets;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Tests.Support;
using Halvern.Utility;
using Tidrel.AdServer;
using Tidrel.Tests.Support;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>
/// The ad server on loopback, a running headless engine with a fresh data folder, and a registry with the frame host,
/// a scripted consent service, application metadata, the real assets service and the cross-promotion service,
/// configured to talk to that server. The Zoda source waits <see cref="RetryWait"/> between attempts.
/// </summary>
public sealed class CrossPromoFixture : IDisposable
{
    private readonly LoopbackAdServer loopback;
    public const string GameAppId = "com.tidrel.game";

    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-crosspromo-tests", Guid.NewGuid().ToString("N"));
    private CoreInitializer? initializer;

    public CrossPromoFixture(AdServerOptions? serverOptions = null)
    {
        // The registry's own automatic start-up runs once per process; let it happen before this fixture's engine exists.
        RuntimeHelpers.RunClassConstructor(typeof(Core).TypeHandle);
        loopback = LoopbackAdServer.Start(serverOptions ?? new AdServerOptions { Port = 0 });
        Host = new HeadlessHost(new HostOptions { DataPath = Path.Combine(root, "data"), StreamingAssetsPath = Path.Combine(root, "streaming") });
        HalvernApplication.CacheRuntimeValues();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        PrivacyPlatform.Reset();
        CrossPromoPlatform.Reset();
        PrivacyPlatform.AdvertisingIdentifier = Identifier;
        CrossPromoPlatform.InstalledApps = InstalledApps;
        Log = new LogCapture();
        Catalog = FakeAd.Register(new CrossPromoCatalog());
        Catalog.AddType(typeof(ZodaWaterfallSource).FullName!, () => new ZodaWaterfallSource(new HttpClient(), RetryWait, null));
    }

    public AdServerHost Server => loopback.Host;

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public FakeConsentService Consent { get; } = new();

    public FakeMetadataService Metadata { get; } = new(GameAppId);

    public IdentifierPlatform Identifier { get; } = new();

    public InstalledApps InstalledApps { get; } = new();

    /// <summary>The table the service is created with: the Zoda source and fake ad classes.</summary>
    public CrossPromoCatalog Catalog { get; }

    public TimeSpan RetryWait { get; set; } = TimeSpan.FromMilliseconds(50);

    public CrossPromoService Service { get; private set; } = null!;

    public ZodaWaterfallSource? Source => Service.WaterfallsSource as ZodaWaterfallSource;

    /// <summary>
    /// Starts the registry. <paramref name="advertisingIdentifier"/> is the consent status of the identifier (no
    /// consent service at all when null); the edit actions change the "CrossPromo" and "CrossPromo.Zoda" nodes.
    /// </summary>
    public CrossPromoService Start(ConsentStatus? advertisingIdentifier = ConsentStatus.Denied, Action<JsonObject>? crossPromo = null,
        Action<JsonObject>? zoda = null)
    {
        var document = Document();
        crossPromo?.Invoke(document[CrossPromoConfigNode.ConfigKey]!.AsObject());
        zoda?.Invoke(document[ZodaConfigNode.ConfigKey]!.AsObject());
        var config = new Config(JsonParser.ParseJsonToPropertyTree(document.ToJsonString()));

        var catalog = new CoreServiceCatalog().Add<FrameHostService>();
        if (advertisingIdentifier is { } status)
        {
            Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, status);
            catalog.Add(typeof(FakeConsentService), () => Consent);
        }
        catalog.Add(typeof(FakeMetadataService), () => Metadata)
            .Add(typeof(AssetsService), static () => new AssetsService())
            .Add(typeof(CrossPromoService), () => Service = new CrossPromoService(null, Catalog, new LocalAdFilter(), null));

        initializer = new CoreInitializer(typeof(Core), catalog, () => config);
        Core.UseInitializer(initializer);
        bool? result = null;
        initializer.Initialize(r => result = r);
        Assert.True(result, "the registry did not start");
        return Service;
    }

    /// <summary>The configuration document of a test run, pointing at the loopback server.</summary>
    public JsonObject Document() => new()
    {
        ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
        ["diagnostics"] = new JsonObject { ["throwExceptions"] = false },
        ["CoreAssets"] = new JsonObject
        {
            ["timeout"] = 10_000,
            ["serverConfig"] = new JsonObject { ["url"] = Server.BaseAddress.ToString() },
        },
        [CrossPromoConfigNode.ConfigKey] = new JsonObject
        {
            ["waterfallsSource"] = typeof(ZodaWaterfallSource).FullName,
            ["maximumConcurrentDownloads"] = 3,
        },
        [ZodaConfigNode.ConfigKey] = new JsonObject
        {
            ["serviceUrl"] = Server.BaseAddress.ToString(),
            ["bannerHtmlContainer"] = Server.BannerHostPageAddress,
        },
    };

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames in real time for <paramref name="seconds"/>.</summary>
    public void PumpFor(double seconds) => Pump(static () => false, seconds);

    public List<string> Lines(Severity severity)
    {
        lock (Log.Output.Lines) return Log.Output.Lines.Where(l => l.Severity == severity).Select(l => l.Text).ToList();
    }

    public List<string> Lines(Severity severity, string prefix) => Lines(severity).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>The server's address of a catalogue media file.</summary>
    public string Media(string path) => Server.Addresses.Media(path);

    public void Dispose()
    {
        try
        {
            initializer?.Deinitialize(static () => { });
        }
        finally
        {
            Core.UseInitializer(new CoreInitializer(typeof(Core), new CoreServiceCatalog(), static () => new Config()));
            Core.Config = new Config();
            ZodaConfigNode.ServiceUrlOverride = null;
            ZodaConfigNode.BannerHtmlContainerOverride = null;
            PrivacyPlatform.Reset();
            CrossPromoPlatform.Reset();
            Log.Dispose();
            loopback.Dispose();
            ThreadUtility.Reset();
            Host.Dispose();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
