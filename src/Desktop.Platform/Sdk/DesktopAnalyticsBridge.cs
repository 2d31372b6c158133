/*
 * Turns analytics calls into lines of the analytics log, told apart by their kind. The two
 * identifier requests return nothing to their caller: the value is fetched or created at once,
 * then delivered as an engine message through DesktopDispatcher.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>The native analytics class on the desktop: events, user properties and consent go to the analytics log.</summary>
public sealed class DesktopAnalyticsBridge : IAnalyticsBridge
{
    private readonly AnalyticsLog log;
    private readonly InstallationIdentifiers identifiers;

    public DesktopAnalyticsBridge(AnalyticsLog log, InstallationIdentifiers identifiers)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.identifiers = identifiers ?? throw new ArgumentNullException(nameof(identifiers));
    }

    public void LogEvent(string name) => log.Append(AnalyticsLog.EventKind, name);

    /// <summary>
    /// The bundle's entries are enumerated inside Append, so they are read before this call
    /// returns.
    /// </summary>
    public void LogEvent(string name, NativeBundle parameters)
        => log.Append(AnalyticsLog.EventKind, name, parameters.Entries.Select(e => new KeyValuePair<string, object?>(e.Key, e.Value)));

    public void SetUserProperty(string name, string value)
        => log.Append(AnalyticsLog.UserPropertyKind, name, new[] { new KeyValuePair<string, object?>("value", value) });

    /// <summary>
    /// SetConsent(false) appends a line of kind "consent" named "analytics" with the parameters
    /// {"granted":false}.
    /// </summary>
    public void SetConsent(bool consent)
        => log.Append(AnalyticsLog.ConsentKind, "analytics", new[] { new KeyValuePair<string, object?>("granted", consent) });

    public void GetAppInstanceId()
    {
        var id = identifiers.GetOrCreate("analytics_instance_id.txt");
        // Posted rather than sent directly, so the receiver gets the answer from the dispatcher's
        // frame phase and not inside this call.
        DesktopDispatcher.Post(() => NativeMessages.Send("FirebaseManager", "AppInstanceIdReceived", id));
    }

    public void GetFirebaseInstallationAuthToken()
    {
        var token = identifiers.GetOrCreate("analytics_installation_token.txt");
        DesktopDispatcher.Post(() => NativeMessages.Send("FirebaseManager", "FirebaseInstallationAuthTokenReceived", token));
    }
}
