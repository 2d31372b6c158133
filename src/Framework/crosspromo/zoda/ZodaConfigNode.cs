using Halvern.Data.Config;

namespace Halvern.CrossPromo.Zoda;

/// <summary>
/// Configuration node "CrossPromo.Zoda": the publisher's ad server, the banner host page and which units are asked for.
/// The host may point the connector at another server at start-up (<see cref="ServiceUrlOverride"/>,
/// <see cref="BannerHtmlContainerOverride"/>); an override wins over the document and over remote patches.
/// </summary>
[Serializable]
public sealed class ZodaConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "CrossPromo.Zoda";

    /// <summary>The publisher's ad server.</summary>
    public const string DefaultServiceUrl = "https://zoda.halvern.net/";

    /// <summary>The plain-http form of the default server that earlier builds shipped with.</summary>
    public const string PlainHttpServiceUrl = "http://zoda.halvern.net/";

    /// <summary>The host page that shows promo banners.</summary>
    public const string DefaultBannerHtmlContainer = "https://content.halvern.net/crosspromo/banner.html";

    /// <summary>The advertising identifier sent from the editor (development builds).</summary>
    public const string DefaultEditorIdfa = "6f1e2d3c-4b5a-4978-8a6b-5c4d3e2f1a0b";

    private static volatile string? serviceUrlOverride;
    private static volatile string? bannerHtmlContainerOverride;

    /// <summary>The node's key, <see cref="ConfigKey"/>.</summary>
    public string Key => ConfigKey;

    /// <summary>Base address of the ad server; its "api/queue" and "api/event" paths are called.</summary>
    public string serviceUrl = DefaultServiceUrl;

    // Editor-only settings, carried with the node.
    /// <summary>The game's numeric store identifier, or empty.</summary>
    public string appStoreId = string.Empty;
    /// <summary>Send <see cref="applicationIdentifier"/> instead of the real app id from the editor.</summary>
    public bool useDifferentAppIdInEditor;
    /// <summary>The app id sent from the editor when <see cref="useDifferentAppIdInEditor"/> is set.</summary>
    public string applicationIdentifier = string.Empty;
    /// <summary>The advertising identifier sent from the editor.</summary>
    public string editorIdfa = DefaultEditorIdfa;

    /// <summary>The host page of every banner ad.</summary>
    public string bannerHtmlContainer = DefaultBannerHtmlContainer;

    /// <summary>Ask the server for banners.</summary>
    public bool queryForBanners = true;
    /// <summary>Ask the server for embedded squares.</summary>
    public bool queryForEmbeddedSquare = true;
    /// <summary>Ask the server for interstitials.</summary>
    public bool queryForInterstitials = true;
    /// <summary>Ask the server for rewarded videos.</summary>
    public bool queryForRewarded = true;

    /// <summary>
    /// The server address to use instead of the configured one (the desktop's local ad server, or one named on the
    /// command line). Set before the framework starts; null or empty keeps the configured address.
    /// </summary>
    public static string? ServiceUrlOverride
    {
        get => serviceUrlOverride;
        set => serviceUrlOverride = value;
    }

    /// <summary>The banner host page to use instead of the configured one; null or empty keeps the configured page.</summary>
    public static string? BannerHtmlContainerOverride
    {
        get => bannerHtmlContainerOverride;
        set => bannerHtmlContainerOverride = value;
    }

    /// <summary>Moves a node that names the plain-http default server to its https form; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        if (!string.Equals(serviceUrl, PlainHttpServiceUrl, StringComparison.Ordinal)) return false;
        serviceUrl = DefaultServiceUrl;
        return true;
    }

    /// <inheritdoc />
    protected internal override void OnDeserialized()
    {
        UpgradeVersion();
        if (!string.IsNullOrEmpty(serviceUrlOverride)) serviceUrl = serviceUrlOverride;
        if (!string.IsNullOrEmpty(bannerHtmlContainerOverride)) bannerHtmlContainer = bannerHtmlContainerOverride;
    }
}
