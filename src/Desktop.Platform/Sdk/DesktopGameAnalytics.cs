using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The game-analytics SDK on the desktop: its start (kind "sdk_start", name "GameAnalytics") and the design events go to
/// the analytics log with their own kinds.
/// </summary>
public sealed class DesktopGameAnalytics : IGameAnalyticsSdk
{
    public const string SdkName = "GameAnalytics";

    private readonly AnalyticsLog log;

    public DesktopGameAnalytics(AnalyticsLog log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        log.Append(AnalyticsLog.SdkStartKind, SdkName);
        Debug.Log("[GameAnalytics] initialised");
    }

    public void NewDesignEvent(string eventId) => log.Append(AnalyticsLog.DesignEventKind, eventId);

    public void NewDesignEvent(string eventId, float value)
        => log.Append(AnalyticsLog.DesignEventKind, eventId, new[] { new KeyValuePair<string, object?>("value", value) });
}
