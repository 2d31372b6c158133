namespace Halvern.CrossPromo;

/// <summary>
/// One ad as a waterfall source delivers it. <see cref="contentAssetsUrl"/> maps a key to a remote address; the key
/// "video" is the content file of the ad. Missing texts read as empty.
/// </summary>
public sealed record WaterfallEntry
{
    /// <summary>The content key of the file the queues download and show.</summary>
    public const string VideoContentKey = "video";

    /// <summary>One ad of a unit's waterfall; null texts become empty.</summary>
    public WaterfallEntry(string? internalId, string? targetPlacement, string? hostAssetUrl,
        IReadOnlyDictionary<string, string>? contentAssetsUrl, string? impressionUrl, string? clickUrl, string? displayName,
        string? creationId, string? mediaType)
    {
        this.internalId = internalId ?? string.Empty;
        this.targetPlacement = targetPlacement ?? string.Empty;
        this.hostAssetUrl = hostAssetUrl ?? string.Empty;
        this.contentAssetsUrl = contentAssetsUrl ?? new Dictionary<string, string>();
        this.impressionUrl = impressionUrl ?? string.Empty;
        this.clickUrl = clickUrl ?? string.Empty;
        this.displayName = displayName ?? string.Empty;
        this.creationId = creationId ?? string.Empty;
        this.mediaType = mediaType ?? string.Empty;
    }

    /// <summary>The promoted app (on Android its package name).</summary>
    public string internalId { get; }

    /// <summary>The placement whose queue receives the ad.</summary>
    public string targetPlacement { get; }

    /// <summary>Remote address of the host page; empty for ads without one.</summary>
    public string hostAssetUrl { get; }

    /// <summary>Content addresses by kind; "video" is the one the queues use.</summary>
    public IReadOnlyDictionary<string, string> contentAssetsUrl { get; }

    /// <summary>The advertiser's impression address, or empty.</summary>
    public string impressionUrl { get; }

    /// <summary>The advertiser's click address, or empty.</summary>
    public string clickUrl { get; }

    /// <summary>The promoted app's name.</summary>
    public string displayName { get; }

    /// <summary>The creative's identifier.</summary>
    public string creationId { get; }

    /// <summary>What the content is, as the server sends it.</summary>
    public string mediaType { get; }
}
