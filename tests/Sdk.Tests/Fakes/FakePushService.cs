/*
 * Hands out push tokens when a test calls Issue.
 */
using Torvane.MXSDK;

namespace Sdk.Tests.Fakes;

public sealed class FakePushService : IPushMessagingService
{
    public string? PushToken { get; set; }

    public event Action<string>? TokenReceived;

    public bool IsInitialized => true;

    public void Initialize() { }

    public void Deinitialize() { }

    public void Issue(string token)
    {
        // Set before the event, so a handler reading PushToken sees the new token.
        PushToken = token;
        TokenReceived?.Invoke(token);
    }
}
