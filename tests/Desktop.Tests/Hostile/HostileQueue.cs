using System.Text.Json.Nodes;
using Tidrel.Tests.Support;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>Queue answers and media of the hostile server, and a remote configuration that keeps the game's own ads quiet.</summary>
public static class HostileQueue
{
    /// <summary>The store identifier of the game, which a queue answer names as its "app".</summary>
    public const string GameAppId = "com.tidrel.game";

    /// <summary>Serves the demo catalogue's host pages, clips and banner under "media/".</summary>
    public static void ServeMedia(HostileAdServer server)
    {
        server.Routes["media/host.html"] = Page("text/html", LoopbackAdServer.MediaFile("bubblefarm/host.html"));
        server.Routes["media/promo.gif"] = Page("image/gif", LoopbackAdServer.MediaFile("bubblefarm/promo.gif"));
        server.Routes["media/square.gif"] = Page("image/gif", LoopbackAdServer.MediaFile("bubblefarm/square.gif"));
        server.Routes["media/banner.png"] = Page("image/png", LoopbackAdServer.MediaFile("bubblefarm/banner_320x50.png"));
        server.Routes["media/banner.html"] = Page("text/html", LoopbackAdServer.MediaFile("banner.html"));
    }

    private static HostileAdServer.Answer.Page Page(string type, string file) => new(type, File.ReadAllBytes(file));

    /// <summary>
    /// A queue answer: interstitials (app, name, click address) on the served host page and clip, and optionally one
    /// rewarded, one embedded square and one banner element with the given media paths.
    /// </summary>
    public static string Answer(HostileAdServer server, IEnumerable<(string App, string Name, string Click)>? interstitials = null,
        string? rewardedVideo = null, string? squareVideo = null, string? bannerFile = null)
    {
        var units = new JsonObject();
        var list = new JsonArray();
        foreach (var (app, name, click) in interstitials ?? [])
        {
            list.Add(Element(app, name, click, new JsonObject { ["html"] = server.Url("media/host.html"), ["video"] = server.Url("media/promo.gif") }));
        }
        units["interstitial"] = list;
        units["rewarded"] = rewardedVideo is null ? new JsonArray() : new JsonArray(Element("com.hostile.rewarded", "Rewarded", server.Url("c/plain"),
            new JsonObject { ["html"] = server.Url("media/host.html"), ["video"] = server.Url(rewardedVideo) }));
        units["video"] = squareVideo is null ? new JsonArray() : new JsonArray(Element("com.hostile.square", "Square", server.Url("c/plain"),
            new JsonObject { ["video"] = server.Url(squareVideo) }));
        units["banner"] = bannerFile is null ? new JsonArray() : new JsonArray(Element("com.hostile.banner", "Banner", server.Url("c/plain"),
            new JsonObject { ["standard"] = server.Url(bannerFile), ["ipad"] = server.Url(bannerFile) }));
        return new JsonObject { ["app"] = GameAppId, ["ad_units"] = units }.ToJsonString();
    }

    private static JsonObject Element(string app, string name, string click, JsonObject assets) => new()
    {
        ["app_id"] = app,
        ["app_name"] = name,
        ["click_url"] = click,
        ["impression_url"] = "",
        ["app_type"] = "video",
        ["assets"] = assets,
    };

    /// <summary>
    /// Writes a remote configuration into <paramref name="folder"/> under which the game shows no timer ads and no
    /// promo banners (plus <paramref name="extra"/> values) and returns its path.
    /// </summary>
    public static string QuietRemoteConfig(string folder, params (string Key, string Value)[] extra)
    {
        var values = new JsonObject
        {
            ["ZodaInterstitialInterval"] = "0",
            ["ZodaRewardedInterval"] = "0",
            ["ZodaBannerInterval"] = "0",
            ["AD_Config"] = new JsonObject { ["isAdActive"] = false, ["isInterstitialAdActive"] = false },
        };
        foreach (var (key, value) in extra) values[key] = value;
        var path = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(path, values.ToJsonString());
        return path;
    }
}
