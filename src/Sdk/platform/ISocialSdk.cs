namespace Torvane.MXSDK.Platform;

/// <summary>
/// The social SDK (initialisation, app activation, data-processing options, advertiser tracking, app events).
/// Completion callbacks are called on the main thread, never inside the call that started the work.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Version of the SDK's graph API, for the console log.</summary>
    string GraphApiVersion { get; }

    /// <summary>Initialises with an application identifier and a locale; every other option at its default.</summary>
    void Init(string appId, string locale, Action onInitComplete);

    /// <summary>Initialises with the settings built into the application.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void SetDataProcessingOptions(IReadOnlyList<string> options);

    void SetAdvertiserTrackingEnabled(bool enabled);

    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
