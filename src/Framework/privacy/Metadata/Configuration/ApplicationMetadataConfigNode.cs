using Halvern.Data.Config;

namespace Halvern.Metadata.Configuration;

/// <summary>Configuration node "core_applicationMetadata": the application's legal addresses and store facts.</summary>
[Serializable]
public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    public const string ConfigKey = "core_applicationMetadata";
    public const string DefaultNodeFileName = "Application Metadata Config Node";

    /// <summary>Where advertising attribution postbacks go.</summary>
    public const string DefaultAdvertisingAttributionReportEndpoint = "https://postbacks.halvern.net/v2/skadnetwork";

    /// <summary>The endpoint earlier builds shipped with; migrated by <see cref="UpgradeVersion"/>.</summary>
    public const string PreviousDefaultAdvertisingAttributionReportEndpoint = "https://postbacks.halvern.net/skadnetwork";

    public string termsOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
    public string appStoreId = string.Empty;
    public int companyIndex;

    /// <summary>Moves a node that still names the previous default endpoint to the current one; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        if (advertisingAttributionReportEndpoint != PreviousDefaultAdvertisingAttributionReportEndpoint) return false;
        advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        return true;
    }
}
