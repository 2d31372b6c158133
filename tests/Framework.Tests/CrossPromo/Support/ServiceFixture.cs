using Halvern.Assets;
using Halvern.CrossPromo;
using Halvern.Data.Config;
using Halvern.Tests.Support;
using Halvern.Utility;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>
/// A cross-promotion service on a running headless engine, outside the registry: an idle waterfall source, fake ad
/// classes, downloads finished by the test and a filter over <see cref="Installed"/>.
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    public const string SourceName = "Tests.IdleSource";

    private readonly EngineFixture engine = new();

    public ServiceFixture()
    {
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        Log = new LogCapture();
        Catalog = FakeAd.Register(new CrossPromoCatalog());
        Catalog.AddType(SourceName, () => Source = new IdleWaterfallSource(Journal));
        (IAssetsService assets, Assets) = ScriptedAssetsService.Create();
        Manager = new AssetsDownloadManager(() => assets);
    }

    public LogCapture Log { get; }

    public List<string> Journal { get; } = [];

    public HashSet<string> Installed { get; } = [];

    public CrossPromoCatalog Catalog { get; }

    public ScriptedAssetsService Assets { get; }

    public AssetsDownloadManager Manager { get; }

    public IdleWaterfallSource? Source { get; private set; }

    public CrossPromoService Service { get; private set; } = null!;

    public Tidrel.Engine.HeadlessHost Host => engine.Host;

    /// <summary>A service over a "CrossPromo" node with the idle source and <paramref name="extra"/> members; initialised unless told otherwise.</summary>
    public CrossPromoService Create(string extra = "", bool initialize = true, string source = SourceName)
    {
        var json = $$"""{ "CrossPromo": { "waterfallsSource": "{{source}}" {{(extra.Length > 0 ? ", " + extra : "")}} } }""";
        var config = new Config(JsonParser.ParseJsonToPropertyTree(json));
        Service = new CrossPromoService(config, Catalog, new FilterOver(Installed), Manager);
        if (initialize) Service.Initialize();
        return Service;
    }

    public List<string> Lines(Severity severity)
    {
        lock (Log.Output.Lines) return Log.Output.Lines.Where(l => l.Severity == severity).Select(l => l.Text).ToList();
    }

    /// <summary>Waterfall entries of one unit: (app, placement) pairs, each with a video and a host page.</summary>
    public static List<WaterfallEntry> Entries(params (string App, string Placement)[] ads) =>
        ads.Select(a => new WaterfallEntry(a.App, a.Placement, $"https://cdn.example/{a.App}/host.html",
            new Dictionary<string, string> { ["video"] = $"https://cdn.example/{a.App}/promo.gif" },
            "", $"https://cdn.example/click/{a.App}", a.App + " name", $"https://cdn.example/{a.App}/promo.gif", "video")).ToList();

    /// <summary>Marks every element of the unit's queues as downloaded.</summary>
    public void ArriveAll(AdUnit unit)
    {
        foreach (var queue in ((AdUnitControllerBase)Service.GetAdUnitController(unit)).Queues)
        {
            foreach (var element in queue.Elements)
            {
                element.localContentAssetUrl = "/data/" + element.internalIdentifier + ".gif";
                if (element.remoteHostAssetUrl.Length > 0) element.localHostAssetUrl = "/data/" + element.internalIdentifier + ".html";
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (Service is { IsInitialized: true }) Service.Deinitialize();
        }
        finally
        {
            Log.Dispose();
            ThreadUtility.Reset();
            engine.Dispose();
        }
    }

    private sealed class FilterOver(HashSet<string> installed) : IAdFilter
    {
        public void Initialize()
        {
        }

        public void Deinitialize()
        {
        }

        public bool CanShowAd(AdFilterArgs args) => !installed.Contains(args.bundleId);
    }
}
