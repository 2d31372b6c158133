using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Tidrel.Game.Tests.Harness;

/// <summary>
/// Records the analytics events the game sends, in order: "GA:" for game-analytics design events and "MX:" for events
/// passed through the SDK facade (as they reach the native analytics bridge).
/// </summary>
public sealed class EventLog : IDisposable, IGameAnalytics, IAnalyticsBridge
{
    private readonly List<string> events = new();
    private readonly IGameAnalytics? previousSink;
    private readonly IAnalyticsBridge? previousBridge;

    public EventLog()
    {
        previousSink = GameAnalytics.Sink;
        previousBridge = SdkPlatform.Analytics;
        GameAnalytics.Sink = this;
        SdkPlatform.Analytics = this;
    }

    public IReadOnlyList<string> All
    {
        get
        {
            lock (events) return events.ToList();
        }
    }

    /// <summary>The events whose name starts with one of the prefixes ("Level_", "Rv_"...), both channels.</summary>
    public IReadOnlyList<string> Matching(params string[] names)
        => All.Where(e => names.Any(n => e[3..].StartsWith(n, StringComparison.Ordinal))).ToList();

    public void Clear()
    {
        lock (events) events.Clear();
    }

    public void NewDesignEvent(string eventId) => Add("GA:" + eventId);

    public void LogEvent(string name) => Add("MX:" + name);

    public void LogEvent(string name, NativeBundle parameters) => Add("MX:" + name);

    public void SetUserProperty(string name, string value) { }

    public void SetConsent(bool consent) { }

    public void GetAppInstanceId() { }

    public void GetFirebaseInstallationAuthToken() { }

    public void Dispose()
    {
        GameAnalytics.Sink = previousSink;
        SdkPlatform.Analytics = previousBridge;
    }

    private void Add(string e)
    {
        lock (events) events.Add(e);
    }
}
