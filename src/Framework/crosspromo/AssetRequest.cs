namespace Halvern.CrossPromo;

/// <summary>
/// The download manager's record of one remote address, kept for the whole run: pending, running, finished (with
/// <see cref="localUrl"/>) or failed (<see cref="hasFailed"/>). Guarded by the manager's lock.
/// </summary>
internal sealed class AssetRequest
{
    public AssetRequest(string remoteUrl, bool isContent)
    {
        this.remoteUrl = remoteUrl;
        this.isContent = isContent;
    }

    public readonly string remoteUrl;

    /// <summary>Whether the first caller asked for a content file (otherwise a host page).</summary>
    public readonly bool isContent;

    public string localUrl = string.Empty;

    public bool isBeingDownloaded;

    public bool hasFailed;

    /// <summary>The queue elements waiting for this file, each with the slot it fills (content or host page).</summary>
    public readonly List<(AdData Element, bool IsContent)> elements = [];

    private List<Action>? failureListeners;

    /// <summary>Who is told once when this file cannot be fetched (each listener once, however often it asks).</summary>
    public void AddFailureListener(Action? listener)
    {
        if (listener is null) return;
        failureListeners ??= [];
        if (!failureListeners.Contains(listener)) failureListeners.Add(listener);
    }

    public Action[] TakeFailureListeners()
    {
        var taken = failureListeners?.ToArray() ?? [];
        failureListeners = null;
        return taken;
    }

    public void Fill(AdData element, bool asContent)
    {
        if (asContent) element.localContentAssetUrl = localUrl;
        else element.localHostAssetUrl = localUrl;
    }
}
