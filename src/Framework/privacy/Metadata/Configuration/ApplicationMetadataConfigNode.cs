using Halvern.Data.Config;

namespace Halvern.Metadata.Configuration;

/// <summary>Configuration node "core_applicationMetadata": the application's legal addresses and store facts.</summary>
[Serializable]
public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "core_applicationMetadata";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Application Metadata Config Node";

    /// <summary>Where advertising attribution postbacks go.</summary>
    public const string DefaultAdvertisingAttributionReportEndpoint = "https://postbacks.halvern.net/v2/skadnetwork";

    /// <summary>The endpoint earlier builds shipped with; migrated by <see cref="UpgradeVersion"/>.</summary>
    public const string PreviousDefaultAdvertisingAttributionReportEndpoint = "https://postbacks.halvern.net/skadnetwork";

    /// <summary>The terms of service.</summary>
    public string termsOfServiceUrl = string.Empty;
    /// <summary>The privacy policy.</summary>
    public string privacyPolicyUrl = string.Empty;
    /// <summary>Addresses per language, used before the two above.</summary>
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    /// <summary>Where ad-network attribution reports are sent.</summary>
    public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
    /// <summary>The game's numeric store identifier, or empty.</summary>
    public string appStoreId = string.Empty;
    /// <summary>Which of the publisher's companies the texts name.</summary>
    public int companyIndex;

    /// <summary>Moves a node that still names the previous default endpoint to the current one; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        if (advertisingAttributionReportEndpoint != PreviousDefaultAdvertisingAttributionReportEndpoint) return false;
        advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        return true;
    }
}
