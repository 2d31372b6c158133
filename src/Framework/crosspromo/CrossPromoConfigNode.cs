using Halvern.Data.Config;

namespace Halvern.CrossPromo;

/// <summary>Configuration node "CrossPromo": the waterfall source, the four ad units and the download limit.</summary>
[Serializable]
public sealed class CrossPromoConfigNode : ConfigNode
{
    public const string ConfigKey = "CrossPromo";

    public const string DefaultIosSchemaTranslationUrl = "https://content.halvern.net/crosspromo/ios-schema-translation.json";

    /// <summary>Type name of the waterfall source to create (see <see cref="CrossPromoCatalog"/>).</summary>
    public string? waterfallsSource;

    public EmbeddedSquareAdUnitConfiguration? embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration? bannerConfiguration = new();
    public InterstitialConfiguration? interstitialConfiguration = new();
    public RewardedConfiguration? rewardedConfiguration = new();

    /// <summary>Carried for the iOS build; nothing here reads it.</summary>
    public string iosSchemaTranslationUrl = DefaultIosSchemaTranslationUrl;

    /// <summary>The download manager's limit of simultaneous transfers.</summary>
    public int maximumConcurrentDownloads = AssetsDownloadManager.DefaultMaximumActiveDownloads;
}
