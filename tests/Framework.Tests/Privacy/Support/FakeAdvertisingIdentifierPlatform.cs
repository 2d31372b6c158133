/*
 * Keeps the callback of each accepted request, so that a test decides when the answer comes and on
 * which thread.
 */
using Halvern.Platform;

namespace Halvern.Tests.Privacy.Support;

/// <summary>An advertising-identifier platform answered by the test.</summary>
public sealed class FakeAdvertisingIdentifierPlatform : IAdvertisingIdentifierPlatform
{
    private readonly List<AdvertisingIdentifierCallback> callbacks = [];

    public bool Refuse { get; set; }

    public int Requests { get; private set; }

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        Requests++;
        // A refused request is counted, but its callback is not kept and Answer cannot reach it.
        if (Refuse) return false;
        callbacks.Add(callback);
        return true;
    }

    /// <summary>Answers the latest request, optionally from a worker thread.</summary>
    public void Answer(bool trackingEnabled, bool fromWorkerThread = false)
    {
        // Throws when no request was accepted; the callback stays listed, so a second Answer calls
        // it again.
        var callback = callbacks[^1];
        if (fromWorkerThread) Task.Run(() => callback("ad-id", trackingEnabled, string.Empty)).Wait();
        else callback("ad-id", trackingEnabled, string.Empty);
    }
}
