using System.Text.Json;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The attribution SDK on the desktop: after it starts it answers the install's conversion data (organic by default,
/// or non-organic with a media source and campaign, or nothing at all) as a message to the receiver object. Its
/// developer key is a secret: it is checked for presence and never written anywhere.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk, IAttributionDeviceId
{
    private readonly DesktopSdkSettings settings;
    private readonly InstallationIdentifiers identifiers;
    private string receiver = "AppsFlyerProvider";
    private bool started;

    public DesktopAttributionSdk(DesktopSdkSettings settings, InstallationIdentifiers identifiers)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.identifiers = identifiers ?? throw new ArgumentNullException(nameof(identifiers));
    }

    public string? AppId { get; private set; }

    /// <summary>The attribution SDK's own identifier of this installation (known once the SDK has started).</summary>
    public string GetDeviceIdentifier() => AppId is null ? string.Empty : identifiers.GetOrCreate("attribution_device_id.txt");

    public bool HasDevKey { get; private set; }

    public bool HasCustomerUserId { get; private set; }

    public bool HasUninstallToken { get; private set; }

    public IReadOnlyDictionary<string, string>? AdditionalData { get; private set; }

    public void InitSdk(string devKey, string appId, string callbackObjectName)
    {
        HasDevKey = !string.IsNullOrEmpty(devKey);
        AppId = appId;
        receiver = string.IsNullOrEmpty(callbackObjectName) ? receiver : callbackObjectName;
        if (!HasDevKey) Debug.LogWarning("[attribution] initialised without a developer key; the network will not accept its reports.");
    }

    public void SetCustomerUserId(string id) => HasCustomerUserId = !string.IsNullOrEmpty(id);

    public void StartSdk()
    {
        if (started) return;
        started = true;
        Debug.Log("[attribution] started for " + AppId + " (" + settings.Attribution + ")");
        bool firstLaunch = identifiers.FirstTime("attribution_first_launch.txt");
        var data = ConversionData(firstLaunch);
        if (data is null) return;
        DesktopDispatcher.Post(() => NativeMessages.Send(receiver, "onConversionDataSuccess", data), settings.AttributionDelay);
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> customData)
        => AdditionalData = new Dictionary<string, string>(customData);

    public void UpdateServerUninstallToken(string token) => HasUninstallToken = !string.IsNullOrEmpty(token);

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, string callbackObjectName)
    {
        var link = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(appId ?? string.Empty);
        NativeMessages.Send(callbackObjectName, "onOpenStoreLinkGenerated", link);
        Application.OpenURL(link);
    }

    /// <summary>The conversion data the settings describe, or null when the SDK does not answer.</summary>
    public string? ConversionData(bool firstLaunch)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        switch (settings.Attribution)
        {
            case AttributionAnswer.None:
                return null;
            case AttributionAnswer.Organic:
                map["af_status"] = "Organic";
                map["af_message"] = "organic install";
                break;
            case AttributionAnswer.NonOrganic:
                map["af_status"] = "Non-organic";
                map["media_source"] = settings.AttributionMediaSource;
                map["campaign"] = settings.AttributionCampaign;
                break;
        }
        map["is_first_launch"] = firstLaunch;
        return JsonSerializer.Serialize(map);
    }
}
