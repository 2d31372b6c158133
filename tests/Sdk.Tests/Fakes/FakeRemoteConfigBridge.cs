/*
 * Plays the native remote config bridge, recording calls and answering them with native messages.
 * Initialize sends its answer directly, while Fetch sends it through TestPump after FetchDelay.
 * The messages carry no values; the receiver collects those through GetRemoteConfigs.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

/// <summary>Answers like the native bridge: messages to "FirebaseRemoteConfig" on a later frame.</summary>
public sealed class FakeRemoteConfigBridge : IRemoteConfigBridge
{
    public readonly Dictionary<string, string> Values = new();
    public readonly List<string> Calls = new();

    /// <summary>When false, the test sends the bridge's messages itself.</summary>
    public bool AnswerAutomatically { get; set; } = true;

    public bool FailFetch { get; set; }

    public float FetchDelay { get; set; }

    public void Initialize(int minimumFetchIntervalSeconds)
    {
        Calls.Add("initialize " + minimumFetchIntervalSeconds);
        if (AnswerAutomatically) NativeMessages.Send("FirebaseRemoteConfig", "OnInitializeSucceeded", null);
    }

    public void Fetch()
    {
        Calls.Add("fetch");
        if (!AnswerAutomatically) return;
        // The outcome is fixed when the fetch is requested, so changing FailFetch during the delay
        // affects only the next fetch.
        var message = FailFetch ? "OnFetchFailed" : "OnFetchSucceeded";
        TestPump.Post(() => NativeMessages.Send("FirebaseRemoteConfig", message, null), FetchDelay);
    }

    /// <summary>
    /// Builds a new list on each call, so later edits to Values do not reach a list already handed
    /// out.
    /// </summary>
    public IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs() => Values.Select(v => new RemoteConfigEntry(v.Key, v.Value)).ToList();
}
