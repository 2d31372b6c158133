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

    private List<Action<bool>>? listeners;

    /// <summary>Who is told once when this file arrives or fails (each listener once, however often it asks).</summary>
    public void AddListener(Action<bool>? listener)
    {
        if (listener is null) return;
        listeners ??= [];
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public Action<bool>[] TakeListeners()
    {
        var taken = listeners?.ToArray() ?? [];
        listeners = null;
        return taken;
    }

    public void Fill(AdData element, bool asContent)
    {
        if (asContent) element.localContentAssetUrl = localUrl;
        else element.localHostAssetUrl = localUrl;
    }
}
