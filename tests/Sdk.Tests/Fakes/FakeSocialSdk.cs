/*
 * Records calls to the social SDK and completes its initialisation later through TestPump. Both
 * Init overloads pass their callback to Queue, which gathers those that arrive before completion
 * into one batch.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

public sealed class FakeSocialSdk : ISocialSdk
{
    private readonly List<Action> waiting = new();

    public readonly List<string> Calls = new();
    public readonly List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> AppEvents = new();

    public bool IsInitialized { get; private set; }

    public bool Initializing => waiting.Count > 0;

    public string GraphApiVersion => "v18.0";

    public string? InitAppId { get; private set; }

    public void Init(string appId, string locale, Action onInitComplete)
    {
        Calls.Add("init " + appId + " " + locale);
        InitAppId = appId;
        Queue(onInitComplete);
    }

    public void Init(Action onInitComplete)
    {
        Calls.Add("init built-in");
        Queue(onInitComplete);
    }

    public void ActivateApp() => Calls.Add("activate");

    public void SetDataProcessingOptions(IReadOnlyList<string> options) => Calls.Add("data processing " + options.Count);

    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + enabled);

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
        => AppEvents.Add((logEvent, parameters));

    private void Queue(Action callback)
    {
        // Only the first waiting callback posts work. If Init is called twice before the pump
        // runs, one post completes both, in call order.
        bool first = waiting.Count == 0;
        waiting.Add(callback);
        if (!first) return;
        TestPump.Post(() =>
        {
            IsInitialized = true;
            // Copied and cleared before the calls, so a callback that calls Init again starts a
            // new batch instead of changing the list being walked.
            var callbacks = waiting.ToArray();
            waiting.Clear();
            foreach (var c in callbacks) c();
        });
    }
}
