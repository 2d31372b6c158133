namespace Torvane.MXSDK.Platform;

/// <summary>The push-messaging SDK: registers the device and hands out its push token.</summary>
public interface IPushMessagingPlatform
{
    /// <summary>
    /// Registers for push messages; <paramref name="tokenReceived"/> is called on the main thread, after the call
    /// returns, each time a token is issued.
    /// </summary>
    void Register(Action<string> tokenReceived);
}
