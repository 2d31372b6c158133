namespace Halvern.CrossPromo;

/// <summary>
/// One element of an ad queue. Shared with the download manager, which fills in the local paths from the thread
/// its downloads complete on; readers see the paths as soon as they are written.
/// </summary>
public sealed class AdData
{
    private volatile string localContent = string.Empty;
    private volatile string localHost = string.Empty;

    /// <summary>The promoted app's identifier (its store package name).</summary>
    public string internalIdentifier = string.Empty;
    /// <summary>The promoted app's display name.</summary>
    public string name = string.Empty;
    /// <summary>Address of the ad's host page (HTML), empty for units that have none.</summary>
    public string remoteHostAssetUrl = string.Empty;
    /// <summary>Address of the ad's content file (video or image).</summary>
    public string remoteContentAssetUrl = string.Empty;
    /// <summary>The advertiser's impression tracking address, or empty.</summary>
    public string impressionUrl = string.Empty;
    /// <summary>The advertiser's click address, or empty.</summary>
    public string clickUrl = string.Empty;
    /// <summary>The creative's identifier, reported with displays.</summary>
    public string creationId = string.Empty;
    /// <summary>What the content is ("video", "image", "gif"...), as the server sends it.</summary>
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

    /// <inheritdoc />
    public override string ToString() => $"{internalIdentifier} ({remoteContentAssetUrl})";
}
