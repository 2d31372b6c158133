/*
 * Answers a push registration with a locally kept identifier: Register looks it up at once, then
 * hands it to the caller's callback through the dispatcher after the delay.
 */
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>The push-messaging SDK on the desktop: one token per installation, issued shortly after registration.</summary>
public sealed class DesktopPushMessaging : IPushMessagingPlatform
{
    private readonly InstallationIdentifiers identifiers;
    private readonly float delay;

    public DesktopPushMessaging(InstallationIdentifiers identifiers, float delay)
    {
        this.identifiers = identifiers ?? throw new ArgumentNullException(nameof(identifiers));
        this.delay = delay;
    }

    public void Register(Action<string> tokenReceived)
    {
        ArgumentNullException.ThrowIfNull(tokenReceived);
        // Looked up before the delay; repeated registrations in one run therefore deliver the same
        // token.
        var token = identifiers.GetOrCreate("push_token.txt");
        DesktopDispatcher.Post(() => tokenReceived(token), delay);
    }
}
