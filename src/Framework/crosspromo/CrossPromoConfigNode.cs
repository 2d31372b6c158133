using Halvern.Data.Config;

namespace Halvern.CrossPromo;

/// <summary>Configuration node "CrossPromo": the waterfall source, the four ad units and the download limit.</summary>
[Serializable]
public sealed class CrossPromoConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "CrossPromo";

    /// <summary>Where the iOS store-schema translation table is read from by default.</summary>
    public const string DefaultIosSchemaTranslationUrl = "https://content.halvern.net/crosspromo/ios-schema-translation.json";

    /// <summary>Type name of the waterfall source to create (see <see cref="CrossPromoCatalog"/>).</summary>
    public string? waterfallsSource;

    /// <summary>Settings of the embedded square unit.</summary>
    public EmbeddedSquareAdUnitConfiguration? embeddedSquareConfiguration = new();
    /// <summary>Settings of the banner unit.</summary>
    public BannerAdUnitConfiguration? bannerConfiguration = new();
    /// <summary>Settings of the interstitial unit.</summary>
    public InterstitialConfiguration? interstitialConfiguration = new();
    /// <summary>Settings of the rewarded unit.</summary>
    public RewardedConfiguration? rewardedConfiguration = new();

    /// <summary>Carried for the iOS build; nothing here reads it.</summary>
    public string iosSchemaTranslationUrl = DefaultIosSchemaTranslationUrl;

    /// <summary>The download manager's limit of simultaneous transfers.</summary>
    public int maximumConcurrentDownloads = AssetsDownloadManager.DefaultMaximumActiveDownloads;
}
