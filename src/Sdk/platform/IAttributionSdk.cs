namespace Torvane.MXSDK.Platform;

/// <summary>
/// The mobile-attribution SDK. Its callbacks reach the receiver as engine messages to the scene object named at
/// <see cref="InitSdk"/>: "onConversionDataSuccess", "onConversionDataFail", "onAppOpenAttribution",
/// "onAppOpenAttributionFailure", "onInviteLinkGenerated", "onInviteLinkGeneratedFailure", "onOpenStoreLinkGenerated".
/// </summary>
public interface IAttributionSdk
{
    /// <summary>Prepares the SDK with the developer key and app; callbacks go to the named scene object.</summary>
    void InitSdk(string devKey, string appId, string callbackObjectName);

    /// <summary>Names the user in attribution reports.</summary>
    void SetCustomerUserId(string id);

    /// <summary>Starts tracking; the conversion data arrives later through the callbacks.</summary>
    void StartSdk();

    /// <summary>Adds custom data to the attribution reports.</summary>
    void SetAdditionalData(IReadOnlyDictionary<string, string> customData);

    /// <summary>The push token used to detect uninstalls.</summary>
    void UpdateServerUninstallToken(string token);

    /// <summary>Records a cross-promotion click and opens the store page of the promoted app.</summary>
    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters, string callbackObjectName);

    /// <summary>
    /// Reads a callback text (a JSON object) into a map: texts stay texts, numbers become long or double, booleans
    /// bool, null null, nested objects and arrays their JSON text. Null when the text is not a JSON object.
    /// </summary>
    Dictionary<string, object?>? CallbackStringToDictionary(string text) => CallbackData.Parse(text);
}
