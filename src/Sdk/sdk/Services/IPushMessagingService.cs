using Halvern;

namespace Torvane.MXSDK;

/// <summary>Push messaging: the device's current push token and its arrival.</summary>
[ServiceIdentifyingType]
public interface IPushMessagingService : ICoreService
{
    /// <summary>The current push token, or null while none has been issued.</summary>
    string? PushToken { get; }

    /// <summary>Raised on the main thread with each token issued.</summary>
    event Action<string>? TokenReceived;
}
