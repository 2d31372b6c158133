using Halvern.Platform;
using Halvern.Utility;

namespace Halvern.CrossPromo;

/// <summary>
/// What interstitials, rewarded videos and banners share: the identifier by which the web-view library reports back,
/// the downloaded files, the display info, the disposal check, one impression per object and the awaited click
/// dispatch. Once hidden or destroyed an object is disposed and must not be shown again.
/// </summary>
public abstract class WebViewAdBase : IAd
{
    /// <summary>The error logged when a disposed ad is used.</summary>
    public const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    private static readonly Func<CrossPromoService?> RegistryService = static () => Core.GetService<CrossPromoService>();

    private readonly Func<CrossPromoService?> serviceProvider;
    private volatile bool isDestroyed;
    private int impressionTracked;

    /// <param name="identifier">The object's own id, a new GUID in "D" form.</param>
    /// <param name="localHostAssetUrl">The downloaded host page.</param>
    /// <param name="localContentAssetUrl">The downloaded content file.</param>
    /// <param name="adInfo">The facts of the ad, for the click and impression targets.</param>
    /// <param name="serviceProvider">Finds the cross promo service; the registry's when null.</param>
    protected WebViewAdBase(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo,
        Func<CrossPromoService?>? serviceProvider)
    {
        Identifier = identifier ?? string.Empty;
        LocalHostAssetUrl = localHostAssetUrl ?? string.Empty;
        LocalContentAssetUrl = localContentAssetUrl ?? string.Empty;
        CurrentlyDisplayedAdInfo = adInfo ?? throw new ArgumentNullException(nameof(adInfo));
        this.serviceProvider = serviceProvider ?? RegistryService;
    }

    /// <inheritdoc />
    public event Action? Shown;

    /// <inheritdoc />
    public event Action? Hidden;

    /// <inheritdoc />
    public event Action? ShowFailed;

    /// <inheritdoc />
    public event Action? Clicked;

    /// <summary>The ad's own id, by which the library reports back.</summary>
    public string Identifier { get; }

    /// <summary>The downloaded host page in the cache.</summary>
    public string LocalHostAssetUrl { get; }

    /// <summary>The downloaded content file in the cache.</summary>
    public string LocalContentAssetUrl { get; }

    /// <summary>The facts of the display.</summary>
    public DisplayedAdInfo CurrentlyDisplayedAdInfo { get; }

    /// <summary>The unit whose targets get the object's clicks and impressions.</summary>
    public abstract AdUnit AdUnit { get; }

    /// <summary>True once hidden or destroyed.</summary>
    public bool IsDestroyed => isDestroyed;

    /// <summary>True once the impression of this object has been dispatched.</summary>
    public bool ImpressionTracked => Volatile.Read(ref impressionTracked) == 1;

    /// <inheritdoc />
    public abstract void Show();

    /// <inheritdoc />
    public abstract void Hide();

    /// <summary>Disposes the object.</summary>
    public virtual void Destroy() => isDestroyed = true;

    /// <summary>Runs the click dispatch in the background; <see cref="Clicked"/> follows when it is done.</summary>
    public void Click() => _ = ClickAsync();

    /// <summary>
    /// Runs the service's click dispatch and waits for it, then raises <see cref="Clicked"/> (on the main thread when the
    /// click came from there). Errors are logged and leave <see cref="Clicked"/> unraised. Disposal is not checked: the
    /// library may report a click on an ad that is closing.
    /// </summary>
    public async Task ClickAsync()
    {
        var fromMainThread = ThreadUtility.IsMainThread;
        try
        {
            var service = serviceProvider() ?? throw new InvalidOperationException("The cross promo service is not available.");
            await service.ExecuteClickAsync(AdUnit, CurrentlyDisplayedAdInfo).ConfigureAwait(false);
            if (fromMainThread && !ThreadUtility.IsMainThread) ThreadUtility.ExecuteOnMainThread(RaiseClicked);
            else RaiseClicked();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e.Message);
        }
    }

    /// <summary>The first call dispatches the display to the service's impression targets; later calls do nothing.</summary>
    public void Impress()
    {
        if (Interlocked.Exchange(ref impressionTracked, 1) == 1) return;
        var service = serviceProvider();
        if (service is null)
        {
            Log.ErrorFormat("[CP] The display of {0} ad {1} is not reported: the cross promo service is not available.", AdUnit, Identifier);
            return;
        }
        _ = service.ExecuteImpression(AdUnit, CurrentlyDisplayedAdInfo);
    }

    /// <summary>The show outcome reported by the library: success reports the impression and raises Shown, failure ShowFailed.</summary>
    protected void OnExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Shown?.Invoke();
        }
        else
        {
            ShowFailed?.Invoke();
        }
    }

    /// <summary>
    /// The disposal check: false, after the invalid-operation error of the guarded throw, when the object is disposed.
    /// </summary>
    protected bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        Exceptions.Throw(new InvalidOperationException(DisposedMessage));
        return false;
    }

    /// <summary>Marks the ad disposed.</summary>
    protected void MarkDestroyed() => isDestroyed = true;

    /// <summary>Raises <see cref="Hidden"/>.</summary>
    protected void RaiseHidden() => Hidden?.Invoke();

    /// <summary>
    /// The web-view library, or null after logging the problem and raising ShowFailed when the platform has none.
    /// </summary>
    protected IWebViewAdsPlatform? GetPlatformOrFail()
    {
        var platform = CrossPromoPlatform.WebViewAds;
        if (platform is not null) return platform;
        Log.ErrorFormat("[CP] Cannot show {0} ad {1}: the web-view ad library is not available on this platform.", AdUnit, Identifier);
        ShowFailed?.Invoke();
        return null;
    }

    private void RaiseClicked() => Clicked?.Invoke();
}
