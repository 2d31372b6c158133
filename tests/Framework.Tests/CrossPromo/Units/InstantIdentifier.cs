using Halvern.Platform;

namespace Halvern.Tests.CrossPromo.Units;

/// <summary>An advertising-identifier platform that answers every request at once, from a worker thread.</summary>
public sealed class InstantIdentifier(string identifier) : IAdvertisingIdentifierPlatform
{
    private int requests;

    public int Requests => Volatile.Read(ref requests);

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        Interlocked.Increment(ref requests);
        Task.Run(() => callback(identifier, true, string.Empty)).Wait();
        return true;
    }
}
