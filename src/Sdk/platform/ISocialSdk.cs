namespace Torvane.MXSDK.Platform;

/// <summary>
/// The social SDK (initialisation, app activation, data-processing options, advertiser tracking, app events).
/// Completion callbacks are called on the main thread, never inside the call that started the work.
/// </summary>
public interface ISocialSdk
{
    /// <summary>True once the SDK has started.</summary>
    bool IsInitialized { get; }

    /// <summary>Version of the SDK's graph API, for the console log.</summary>
    string GraphApiVersion { get; }

    /// <summary>Initialises with an application identifier and a locale; every other option at its default.</summary>
    void Init(string appId, string locale, Action onInitComplete);

    /// <summary>Initialises with the settings built into the application.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports an app activation (a session start).</summary>
    void ActivateApp();

    /// <summary>The data-processing options (for example "LDU") that limit what the SDK does with the data.</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options);

    /// <summary>Whether the advertiser may track the user.</summary>
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>Logs an app event, with an optional value to sum and parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
