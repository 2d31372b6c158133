/*
 * Records analytics events, user properties and consent calls in lists, in call order, for a test
 * to inspect afterwards.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

public sealed class FakeAnalyticsBridge : IAnalyticsBridge
{
    /// <summary>
    /// An event logged without parameters is stored with a null bundle, which tells the two
    /// LogEvent overloads apart.
    /// </summary>
    public readonly List<(string Name, NativeBundle? Parameters)> Events = new();
    public readonly List<(string Name, string Value)> Properties = new();
    public readonly List<bool> Consents = new();

    public string? AppInstanceId { get; set; }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public void LogEvent(string name) => Events.Add((name, null));

    public void LogEvent(string name, NativeBundle parameters) => Events.Add((name, parameters));

    public void SetUserProperty(string name, string value) => Properties.Add((name, value));

    public void SetConsent(bool consent) => Consents.Add(consent);

    public void GetAppInstanceId()
    {
        // With no id set, no message is sent, so the caller is left waiting; the auth token
        // request below is answered on each call.
        if (AppInstanceId is not null) NativeMessages.Send("FirebaseManager", "AppInstanceIdReceived", AppInstanceId);
    }

    public void GetFirebaseInstallationAuthToken() => NativeMessages.Send("FirebaseManager", "FirebaseInstallationAuthTokenReceived", "auth-token");

    /// <summary>
    /// Gives null for a name that was never set, since the default tuple holds a null Value.
    /// </summary>
    public string? LastProperty(string name) => Properties.LastOrDefault(p => p.Name == name).Value;
}
