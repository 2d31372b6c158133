/*
 * Simulates a social SDK whose start takes time. Both Init forms lead to Start, which posts a
 * single delayed completion and queues callbacks until it runs; afterwards new callbacks are
 * posted straight away. Events go to the shared analytics log, and the privacy options are only
 * stored for reading back.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The social SDK on the desktop: initialises after a short delay, reports app activations and app events to the
/// analytics log (kind "app_event"), and keeps its privacy options.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private readonly AnalyticsLog log;
    private readonly float initDelay;
    /// <summary>
    /// Callbacks held until the start completes; while it is not empty, a completion is already
    /// posted.
    /// </summary>
    private readonly List<Action> waiting = new();

    public DesktopSocialSdk(AnalyticsLog log, float initDelay)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.initDelay = initDelay;
    }

    public bool IsInitialized { get; private set; }

    public string GraphApiVersion => "v18.0";

    public string? AppId { get; private set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    public void Init(string appId, string locale, Action onInitComplete)
    {
        // The first non-null id wins; a later Init with another id still gets its callback.
        AppId ??= appId;
        Start(onInitComplete);
    }

    public void Init(Action onInitComplete) => Start(onInitComplete);

    public void ActivateApp()
    {
        // An activation before the start completes is dropped, not queued, whereas LogAppEvent
        // writes at any time.
        if (!IsInitialized) return;
        log.Append(AnalyticsLog.AppEventKind, ActivateAppEvent);
    }

    public void SetDataProcessingOptions(IReadOnlyList<string> options) => DataProcessingOptions = options.ToArray();

    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        var values = new List<KeyValuePair<string, object?>>();
        // Null leaves the entry out, while a value of 0 is logged.
        if (valueToSum is { } v) values.Add(new("_valueToSum", v));
        if (parameters is not null) values.AddRange(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        log.Append(AnalyticsLog.AppEventKind, logEvent, values);
    }

    private void Start(Action? callback)
    {
        if (IsInitialized)
        {
            if (callback is not null) DesktopDispatcher.Post(callback);
            return;
        }
        bool first = waiting.Count == 0;
        if (callback is not null) waiting.Add(callback);
        if (!first) return;
        // Keeps the list non-empty when the first caller passes no callback, so a second Init sees
        // a count of 1 and posts no second completion.
        if (callback is null) waiting.Add(static () => { });
        DesktopDispatcher.Post(() =>
        {
            // Set before the callbacks run, so one that calls ActivateApp is logged and one that
            // calls Init again is posted, not queued.
            IsInitialized = true;
            Debug.Log("[social] SDK initialised" + (AppId is null ? string.Empty : " for app " + AppId));
            var callbacks = waiting.ToArray();
            waiting.Clear();
            foreach (var c in callbacks) c();
        }, initDelay);
    }
}
