using System.Text.Json.Nodes;
using Halvern;
using Halvern.Assets;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.Platform;
using Halvern.Privacy;
using Tidrel.AdServer;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Load;

/// <summary>
/// The ad server on loopback and, on a headless engine, the registry with the frame host, a consent service (analytics
/// granted, advertising identifier denied), the real assets service and the cross-promotion service with the system's
/// own ad classes and click and impression targets, pointed at that server. Ads are not fetched (an idle source): the
/// tests make them. Addresses opened by the targets land in <see cref="Opened"/>.
/// </summary>
public sealed class PromoTargetStack : IDisposable
{
    private readonly LoopbackAdServer loopback;
    private readonly CoreInitializer initializer;

    public PromoTargetStack()
    {
        loopback = LoopbackAdServer.Start(new AdServerOptions { Port = 0 });
        Engine = new EngineScope();
        Log = new Captured(silent: true);
        PrivacyPlatform.Reset();
        CrossPromoPlatform.Reset();
        var catalog = PromoCatalogEntries.AddTo(new CrossPromoCatalog());
        catalog.AddType(IdleWaterfallSource.TypeName, static () => new IdleWaterfallSource());

        var address = Server.BaseAddress.ToString();
        var document = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
            ["diagnostics"] = new JsonObject { ["throwExceptions"] = false },
            ["CoreAssets"] = new JsonObject { ["serverConfig"] = new JsonObject { ["url"] = address } },
            [CrossPromoConfigNode.ConfigKey] = new JsonObject
            {
                ["waterfallsSource"] = IdleWaterfallSource.TypeName,
                // A click on a square only goes to the targets: the square is not on screen.
                ["embeddedSquareConfiguration"] = new JsonObject { ["behaviourOnClick"] = "DoNothing" },
            },
            [ZodaConfigNode.ConfigKey] = new JsonObject { ["serviceUrl"] = address },
        };
        var config = new Config(JsonParser.ParseJsonToPropertyTree(document.ToJsonString()));
        Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);

        var services = new CoreServiceCatalog().Add<FrameHostService>()
            .Add(typeof(PromoStack.DeniedConsent), () => Consent)
            .Add(typeof(AssetsService), static () => new AssetsService())
            .Add(typeof(CrossPromoService), () => Service = new CrossPromoService(null, catalog, new LocalAdFilter(), null));
        initializer = new CoreInitializer(typeof(Core), services, () => config);
        Core.UseInitializer(initializer);
        bool? started = null;
        initializer.Initialize(r => started = r);
        Assert.True(started, "the registry did not start");
        Assert.True(Service.IsInitialized, "the cross-promotion service did not start");
    }

    public AdServerHost Server => loopback.Host;

    public EngineScope Engine { get; }

    public Captured Log { get; }

    public PromoStack.DeniedConsent Consent { get; } = new();

    public CrossPromoService Service { get; private set; } = null!;

    /// <summary>Every address the targets opened with the operating system.</summary>
    public IReadOnlyList<string> Opened => Engine.Opener.Opened;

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
            loopback.Dispose();
        }
    }
}
