namespace Halvern.CrossPromo;

/// <summary>
/// One element of an ad queue. Shared with the download manager, which fills in the local paths from the thread
/// its downloads complete on; readers see the paths as soon as they are written.
/// </summary>
public sealed class AdData
{
    private volatile string localContent = string.Empty;
    private volatile string localHost = string.Empty;

    public string internalIdentifier = string.Empty;
    public string name = string.Empty;
    public string remoteHostAssetUrl = string.Empty;
    public string remoteContentAssetUrl = string.Empty;
    public string impressionUrl = string.Empty;
    public string clickUrl = string.Empty;
    public string creationId = string.Empty;
    public string mediaType = string.Empty;

    /// <summary>Local path of the downloaded content file; empty until downloaded.</summary>
    public string localContentAssetUrl
    {
        get => localContent;
        set => localContent = value ?? string.Empty;
    }

    /// <summary>Local path of the downloaded host page; empty until downloaded.</summary>
    public string localHostAssetUrl
    {
        get => localHost;
        set => localHost = value ?? string.Empty;
    }

    /// <summary>True when the ad has no host page or it is on the device.</summary>
    public bool HostAssetReady => string.IsNullOrEmpty(remoteHostAssetUrl) || !string.IsNullOrEmpty(localHost);

    /// <summary>True when the ad has no content file or it is on the device.</summary>
    public bool ContentAssetReady => string.IsNullOrEmpty(remoteContentAssetUrl) || !string.IsNullOrEmpty(localContent);

    public override string ToString() => $"{internalIdentifier} ({remoteContentAssetUrl})";
}
