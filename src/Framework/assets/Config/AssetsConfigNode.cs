using System.Text.Json.Serialization;
using Halvern.Data.Config;

namespace Halvern.Assets.Config;

/// <summary>
/// Configuration node "CoreAssets": the downloadable resources of the application with their variants, the default
/// download server, the download timeout and how long unused temporary files are kept.
/// </summary>
public class AssetsConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "CoreAssets";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Assets Config Node";

    /// <summary>Timeout of every download, in milliseconds.</summary>
    public int timeout = 60000;

    /// <summary>Days a temporary cached file may stay unaccessed before the cleaning at start-up deletes it.</summary>
    public int temporaryResourcesRetention = 7;

    /// <summary>
    /// Largest file a download may bring, in bytes (promo media, named resources); a larger one is stopped, removed
    /// and fails. 0 or less means <see cref="DefaultMaximumDownloadBytes"/>.
    /// </summary>
    public long maximumDownloadBytes = DefaultMaximumDownloadBytes;

    /// <summary>20 MiB: far above any promo clip, banner or host page, far below what a full disk would take.</summary>
    public const long DefaultMaximumDownloadBytes = 20L * 1024 * 1024;

    /// <summary>The download server.</summary>
    public AssetsServerConfig serverConfig = new();

    /// <summary>The named resources and their variants.</summary>
    public List<AssetsResource> resources = [];

    private TimeSpan? temporaryResourcesRetentionTimeSpan;

    /// <summary><see cref="temporaryResourcesRetention"/> whole days, computed on first use and then kept.</summary>
    [JsonIgnore]
    public TimeSpan TemporaryResourcesRetentionTimeSpan
        => temporaryResourcesRetentionTimeSpan ??= TimeSpan.FromDays(temporaryResourcesRetention);

    /// <summary>The size limit of each download: <see cref="maximumDownloadBytes"/>, or the default when that is not positive.</summary>
    [JsonIgnore]
    public long MaximumDownloadBytes => maximumDownloadBytes > 0 ? maximumDownloadBytes : DefaultMaximumDownloadBytes;

    /// <summary>The first resource whose identifier is exactly <paramref name="resourceName"/>.</summary>
    /// <exception cref="ArgumentException">No resource has that identifier.</exception>
    public AssetsResource FindResource(string resourceName)
    {
        if (resources is not null)
        {
            foreach (var resource in resources)
            {
                if (resource is not null && string.Equals(resource.identifier, resourceName, StringComparison.Ordinal)) return resource;
            }
        }
        throw new ArgumentException(string.Format("Could not find resource named \"{0}\" in Assets config.", resourceName));
    }

    /// <summary>The server of <paramref name="variant"/>: its own when its address is set, else the node's.</summary>
    public AssetsServerConfig GetServerConfig(AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        return !string.IsNullOrEmpty(variant.customServerConfig?.url) ? variant.customServerConfig! : serverConfig ?? new AssetsServerConfig();
    }
}
