using Halvern.Platform;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>An advertising-identifier platform whose requests the test answers (from a worker thread, as platforms do).</summary>
public sealed class IdentifierPlatform : IAdvertisingIdentifierPlatform
{
    private readonly List<AdvertisingIdentifierCallback> callbacks = [];

    public bool Refuse { get; set; }

    public int Requests
    {
        get
        {
            lock (callbacks) return callbacks.Count;
        }
    }

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        if (Refuse) return false;
        lock (callbacks) callbacks.Add(callback);
        return true;
    }

    /// <summary>Answers the latest request on a worker thread and waits for the callback to return.</summary>
    public void Answer(string identifier, bool trackingEnabled = true)
    {
        AdvertisingIdentifierCallback callback;
        lock (callbacks) callback = callbacks[^1];
        Task.Run(() => callback(identifier, trackingEnabled, string.Empty)).Wait();
    }
}
