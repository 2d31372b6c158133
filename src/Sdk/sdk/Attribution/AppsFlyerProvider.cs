using System.Collections;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// Starts the attribution SDK, links it to the analytics identity and the push token, turns the install's conversion
/// data into user properties and a stored preference, and announces when conversion data is known or given up on.
/// The SDK's callbacks arrive as messages to this component's object, "AppsFlyerProvider".
/// </summary>
public class AppsFlyerProvider : MonoBehaviour
{
    /// <summary>Preference key of the stored media source of the install.</summary>
    public const string AdSourceKey = "MXSDK_ad_source";

    /// <summary>Seconds of real time after which missing conversion data is given up on.</summary>
    public const float ConversionTimeout = 10f;

    private IPushMessagingService? pushService;

    /// <summary>Raised each time conversion data has been handled or given up on.</summary>
    public event Action? ReceivedConversionData;

    /// <summary>True once the conversion data has arrived.</summary>
    public bool HasConversionData { get; private set; }

    /// <summary>Starts attribution for the app with the developer key.</summary>
    public void Initialize(string appId, string devKey)
    {
        Debug.Log("START APPS FLYER INITIALIZE ");
        var sdk = SdkPlatform.Attribution;
        if (sdk is null)
        {
            Debug.LogWarning("AppsFlyerProvider: the attribution SDK is not available.");
        }
        else
        {
            try
            {
                sdk.InitSdk(devKey ?? string.Empty, appId ?? string.Empty, gameObject.name);
                var appInstanceId = FirebaseBinding.GetAppInstanceId();
                if (!string.IsNullOrEmpty(appInstanceId)) sdk.SetCustomerUserId(appInstanceId);
                sdk.StartSdk();
            }
            catch (Exception e)
            {
                Debug.LogWarning("AppsFlyerProvider: the attribution SDK failed to start: " + e.Message);
            }
        }
        StartCoroutine(ConversionTimeoutRoutine());
        SetUpUninstallTracking(sdk);
        Debug.Log("END APPS FLYER INITIALIZE ");
    }

    /// <summary>Records a cross-promotion click for the app and opens its store page.</summary>
    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters)
    {
        var sdk = SdkPlatform.Attribution;
        if (sdk is null) return;
        try
        {
            sdk.AttributeAndOpenStore(appId, campaign, parameters, gameObject.name);
        }
        catch (Exception e)
        {
            Debug.LogWarning("AppsFlyerProvider: attributeAndOpenStore failed: " + e.Message);
        }
    }

    // ---- Callbacks of the attribution SDK ----

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>The attribution SDK delivered the conversion data (JSON).</summary>
    public void onConversionDataSuccess(string conversionData)
#pragma warning restore IDE1006
    {
        try
        {
            var data = Parse(conversionData);
            if (data is null)
            {
                Debug.LogWarning("AppsFlyerProvider :: onConversionDataSuccess :: conversion data is not a JSON object");
            }
            else
            {
                if (data.TryGetValue("af_status", out var statusValue) && statusValue is not null)
                {
                    var status = (string)statusValue;
                    if (status.Length > 0)
                    {
                        var mediaSource = TextOf(data, "media_source");
                        if (status == "Non-organic" && mediaSource.Length > 0)
                        {
                            FirebaseBinding.SetProperty("ad_network", mediaSource);
                            PlayerPrefs.SetString(AdSourceKey, mediaSource);
                        }
                        else
                        {
                            FirebaseBinding.SetProperty("ad_network", "organic");
                            PlayerPrefs.SetString(AdSourceKey, "organic");
                        }
                    }
                }
                var campaign = TextOf(data, "campaign");
                if (campaign.Length > 0) FirebaseBinding.SetProperty("campaign", campaign);
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning("AppsFlyerProvider :: onConversionDataSuccess :: " + e.Message);
        }
        HasConversionData = true;
        OnReceivedConversionData();
    }

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>The attribution SDK could not deliver the conversion data.</summary>
    public void onConversionDataFail(string error)
#pragma warning restore IDE1006
    {
        FirebaseBinding.SetProperty("ad_network", "unknown");
        HasConversionData = true;
        OnReceivedConversionData();
    }

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>The app was opened through an attributed link.</summary>
    public void onAppOpenAttribution(string attributionData)
#pragma warning restore IDE1006
    {
        Debug.Log("onAppOpenAttribution: " + attributionData);
        _ = Parse(attributionData);
    }

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>An app-open attribution failed.</summary>
    public void onAppOpenAttributionFailure(string error) => Debug.Log("onAppOpenAttributionFailure: " + error);
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>An invite link was made.</summary>
    public void onInviteLinkGenerated(string link) => Debug.Log("onInviteLinkGenerated: " + link);
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>An invite link could not be made.</summary>
    public void onInviteLinkGeneratedFailure(string error) => Debug.Log("onInviteLinkGeneratedFailure: " + error);
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the attribution SDK calls its receiver's callbacks by these Java names
    /// <summary>A store link was made.</summary>
    public void onOpenStoreLinkGenerated(string link) => Debug.Log("onOpenStoreLinkGenerated: " + link);
#pragma warning restore IDE1006

    /// <summary>Raises the conversion-data event.</summary>
    protected virtual void OnReceivedConversionData() => SdkEvents.Raise(ReceivedConversionData);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (pushService is not null) pushService.TokenReceived -= SetUninstallToken;
        pushService = null;
    }

    private IEnumerator ConversionTimeoutRoutine()
    {
        yield return new WaitForSecondsRealtime(ConversionTimeout);
        if (!HasConversionData) onConversionDataFail(string.Empty);
    }

    private void SetUpUninstallTracking(IAttributionSdk? sdk)
    {
        if (sdk is null) return;
        var push = SdkServices.Get<IPushMessagingService>();
        if (push is null) return;
        var token = push.PushToken;
        if (!string.IsNullOrEmpty(token))
        {
            SetUninstallToken(token);
            return;
        }
        pushService = push;
        push.TokenReceived += SetUninstallToken;
    }

    private void SetUninstallToken(string token)
    {
        var sdk = SdkPlatform.Attribution;
        if (sdk is null || string.IsNullOrEmpty(token)) return;
        try
        {
            sdk.UpdateServerUninstallToken(token);
        }
        catch (Exception e)
        {
            Debug.LogWarning("AppsFlyerProvider: updateServerUninstallToken failed: " + e.Message);
        }
    }

    private static Dictionary<string, object?>? Parse(string text)
    {
        var sdk = SdkPlatform.Attribution;
        return sdk is not null ? sdk.CallbackStringToDictionary(text ?? string.Empty) : CallbackData.Parse(text);
    }

    private static string TextOf(Dictionary<string, object?> data, string key)
        => data.TryGetValue(key, out var value) && value is not null ? value.ToString() ?? string.Empty : string.Empty;
}
