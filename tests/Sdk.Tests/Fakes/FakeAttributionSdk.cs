/*
 * Stands in for the attribution SDK by recording what it is given and answering a start with
 * conversion data. InitSdk stores the object name that the answer goes to, so it has to run before
 * StartSdk, or the answer goes to the preset name. StartSdk hands the answer to TestPump, which
 * sends it as a native message.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

/// <summary>Answers conversion data after a delay (or never), as a message to the receiver object.</summary>
public sealed class FakeAttributionSdk : IAttributionSdk
{
    public readonly List<string> Calls = new();

    /// <summary>Seconds after start until the conversion data arrives; null: never.</summary>
    public float? AnswerAfter { get; set; } = 0f;

    public string ConversionData { get; set; } = "{\"af_status\":\"Organic\"}";

    public string? DevKey { get; private set; }

    public string? CustomerUserId { get; private set; }

    public string? UninstallToken { get; private set; }

    public IReadOnlyDictionary<string, string>? AdditionalData { get; private set; }

    public double? StartedAt { get; private set; }

    private string receiver = "AppsFlyerProvider";

    public void InitSdk(string devKey, string appId, string callbackObjectName)
    {
        DevKey = devKey;
        receiver = callbackObjectName;
        Calls.Add("init " + appId);
    }

    public void SetCustomerUserId(string id)
    {
        CustomerUserId = id;
        Calls.Add("customer user id");
    }

    public void StartSdk()
    {
        Calls.Add("start");
        StartedAt = Time.realtimeSinceStartup;
        // Even a delay of 0 goes through the pump, so the answer never arrives inside StartSdk.
        // The delay is fixed here, but receiver and ConversionData are read when the message is
        // sent, so a change made during the wait still counts.
        if (AnswerAfter is { } delay)
            TestPump.Post(() => NativeMessages.Send(receiver, "onConversionDataSuccess", ConversionData), delay);
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> customData) => AdditionalData = customData;

    public void UpdateServerUninstallToken(string token) => UninstallToken = token;

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, string callbackObjectName)
        => Calls.Add("attribute and open store " + appId);
}
