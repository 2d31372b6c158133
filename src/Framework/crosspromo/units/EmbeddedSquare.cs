using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;
using Tidrel.Engine.Video;

namespace Halvern.CrossPromo;

/// <summary>
/// A promo video played inside the game into a render texture that the caller supplies, on a video player added to the
/// caller's scene object. By default each video plays once and the square moves on to the placement's next ad; when
/// the placement has no ready ad the square hides itself and tells the caller through its hide callback. A click is
/// handed to the click targets (one dispatch at a time) and then does what the configuration says.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    private static readonly Func<CrossPromoService?> RegistryService = static () => Core.GetService<CrossPromoService>();
    private static readonly Func<Config> RegistryConfig = static () => Core.Config;

    private readonly Func<CrossPromoService?> serviceProvider;
    private readonly Func<Config> configProvider;
    private string assetUrl;
    private bool isVideo;
    private DisplayedAdInfo currentlyDisplayedAdInfo;
    private volatile bool isDestroyed;
    private VideoPlayer? videoPlayer;
    private GameObject? hostObject;
    private RenderTexture? renderTarget;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private volatile Task? currentClickTask;

    /// <summary>A square showing the cached file, reporting to the registry's cross promo service.</summary>
    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo adInfo)
        : this(assetUrl, isVideo, adInfo, null, null)
    {
    }

    /// <summary>A square showing the cached file, reporting to the service that <paramref name="serviceProvider"/> finds.</summary>
    /// <param name="assetUrl">The downloaded content file in the cache.</param>
    /// <param name="isVideo">Whether the file is a video (else an image).</param>
    /// <param name="adInfo">The display's facts, reported with its impression and click.</param>
    /// <param name="serviceProvider">Finds the cross promo service; the registry's when null.</param>
    /// <param name="configProvider">The configuration store read on every click; the registry's when null.</param>
    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo adInfo, Func<CrossPromoService?>? serviceProvider,
        Func<Config>? configProvider)
    {
        this.assetUrl = assetUrl ?? string.Empty;
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = adInfo ?? throw new ArgumentNullException(nameof(adInfo));
        this.serviceProvider = serviceProvider ?? RegistryService;
        this.configProvider = configProvider ?? RegistryConfig;
    }

    /// <inheritdoc />
    public event Action? Shown;

    /// <inheritdoc />
    public event Action? Hidden;

    /// <inheritdoc />
    public event Action? ShowFailed;

    /// <inheritdoc />
    public event Action? Clicked;

    /// <summary>Whether <see cref="Impress"/> is left to the square itself (every display dispatches one anyway).</summary>
    public bool AutoExecuteImpression { get; set; } = true;

    /// <summary>Whether the end of a video moves on to the placement's next ad.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;

    /// <summary>Without <see cref="AutoDisplayNextCreation"/>: loop the video (true) or hide at its end (false).</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    /// <summary>The local path of the video on screen.</summary>
    public string AssetUrl => assetUrl;

    /// <summary>Whether the content is a video.</summary>
    public bool IsVideo => isVideo;

    /// <summary>The facts of the display.</summary>
    public DisplayedAdInfo CurrentlyDisplayedAdInfo => currentlyDisplayedAdInfo;

    /// <summary>True once the square was destroyed.</summary>
    public bool IsDestroyed => isDestroyed;

    /// <summary>The player playing into the render texture while the square shows, or null.</summary>
    public VideoPlayer? VideoPlayer => videoPlayer;

    /// <summary>True while a click dispatch runs.</summary>
    public bool IsClickRunning => currentClickTask is not null;

    /// <summary>Not supported: an embedded square needs a render texture and a scene object to play on.</summary>
    public void Show() => Exceptions.Throw(new NotSupportedException(
        "An embedded square is shown with Show(targetTexture, host, hideElementDisplayingAdHandler): give it the render texture to play into and the scene object that carries the video player."));

    /// <summary>
    /// Plays the ad's video into <paramref name="targetTexture"/> on a player added to <paramref name="host"/>;
    /// <paramref name="hideElementDisplayingAdHandler"/> is called when the square hides. Moves to the main thread when
    /// called from another one.
    /// </summary>
    public void Show(RenderTexture? targetTexture, GameObject? host, Action<EmbeddedSquare>? hideElementDisplayingAdHandler)
    {
        if (!CanBeUsed())
        {
            ShowFailed?.Invoke();
            return;
        }
        if (hideElementDisplayingAdHandler is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(hideElementDisplayingAdHandler)));
            return;
        }
        if (host is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(host)));
            return;
        }
        if (targetTexture is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(targetTexture)));
            return;
        }
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        hostObject = host;
        renderTarget = targetTexture;
        if (ThreadUtility.IsMainThread) ShowInternal();
        else ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    /// <summary>Replaces the video on screen with the placement's next ready ad, or hides the square when there is none.</summary>
    public void Next()
    {
        if (!CanBeUsed())
        {
            ShowFailed?.Invoke();
            return;
        }
        if (serviceProvider()?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            if (hostObject is null)
            {
                // Not on screen yet: the next typed show plays the new ad.
                return;
            }
            ShowInternal();
            return;
        }
        Hide();
    }

    /// <summary>
    /// Hands the click to the click targets in the background (a second click while one runs is ignored), raises
    /// Clicked at once, then does the configured on-click behaviour.
    /// </summary>
    public void Click()
    {
        try
        {
            if (!CanBeUsed() || currentClickTask is not null) return;
            var service = serviceProvider() ?? throw new InvalidOperationException("The cross promo service is not available.");
            var task = service.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
            currentClickTask = task;
            _ = ForgetWhenDone(task);
            Clicked?.Invoke();

            var configuration = configProvider().GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigKey)
                .embeddedSquareConfiguration;
            var behaviour = configuration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo;
            switch (behaviour)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing:
                    break;
                case EmbeddedSquareBehaviourOnClick.Hide:
                    Hide();
                    break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo:
                    Next();
                    break;
                default:
                    Exceptions.Throw(new ArgumentOutOfRangeException(nameof(EmbeddedSquareAdUnitConfiguration.behaviourOnClick), behaviour, null));
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e.Message);
        }
    }

    /// <summary>Stops and removes the player, tells the caller through its hide callback and raises Hidden. Final.</summary>
    public void Hide()
    {
        if (!CanBeUsed()) return;
        isDestroyed = true;
        if (videoPlayer is not null)
        {
            videoPlayer.loopPointReached -= VideoPlayerOnLoopPointReached;
            if (videoPlayer)
            {
                videoPlayer.Stop();
                EngineObject.Destroy(videoPlayer);
            }
            videoPlayer = null;
        }
        hideElementDisplayingAd?.Invoke(this);
        hostObject = null;
        renderTarget = null;
        Hidden?.Invoke();
        hideElementDisplayingAd = null;
        Hidden = null;
    }

    /// <summary>Same as <see cref="Hide"/>.</summary>
    public void Destroy() => Hide();

    /// <summary>An extra impression, for callers that report displays themselves (<see cref="AutoExecuteImpression"/> false).</summary>
    public void Impress()
    {
        if (!CanBeUsed() || AutoExecuteImpression) return;
        serviceProvider()?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private void ShowInternal()
    {
        if (isDestroyed || hostObject is null || renderTarget is null) return;
        videoPlayer ??= hostObject.AddComponent<VideoPlayer>();
        videoPlayer.source = VideoSource.Url;
        videoPlayer.renderMode = VideoRenderMode.RenderTexture;
        videoPlayer.targetTexture = renderTarget;
        videoPlayer.audioOutputMode = VideoAudioOutputMode.None;
        videoPlayer.loopPointReached -= VideoPlayerOnLoopPointReached;
        videoPlayer.loopPointReached += VideoPlayerOnLoopPointReached;
        videoPlayer.isLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        // The player starts when it gets its address; the same video again (a queue of one) is given afresh so it replays.
        if (string.Equals(videoPlayer.url, assetUrl, StringComparison.Ordinal)) videoPlayer.url = string.Empty;
        videoPlayer.url = assetUrl;

        Shown?.Invoke();
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        serviceProvider()?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private void VideoPlayerOnLoopPointReached(VideoPlayer source)
    {
        source.loopPointReached -= VideoPlayerOnLoopPointReached;
        if (AutoDisplayNextCreation) Next();
        else if (!LoopCreationInManualMode) Hide();
    }

    private async Task ForgetWhenDone(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        finally
        {
            currentClickTask = null;
        }
    }

    private bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        Exceptions.Throw(new InvalidOperationException(WebViewAdBase.DisposedMessage));
        return false;
    }
}
