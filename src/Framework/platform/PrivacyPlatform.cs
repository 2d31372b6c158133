namespace Halvern.Platform;

/// <summary>
/// The platform implementations the privacy and metadata modules call. The host sets them at start-up, before the
/// framework starts; an unset slot means the platform does not offer the feature.
/// </summary>
public static class PrivacyPlatform
{
    private static volatile IPrivacyPopupPlugin? popupPlugin;
    private static volatile IAdvertisingIdentifierPlatform? advertisingIdentifier;
    private static volatile ILocaleProvider? locale;

    /// <summary>The privacy popup library.</summary>
    public static IPrivacyPopupPlugin? PopupPlugin
    {
        get => popupPlugin;
        set => popupPlugin = value;
    }

    /// <summary>The advertising-identifier request.</summary>
    public static IAdvertisingIdentifierPlatform? AdvertisingIdentifier
    {
        get => advertisingIdentifier;
        set => advertisingIdentifier = value;
    }

    /// <summary>The device locale.</summary>
    public static ILocaleProvider? Locale
    {
        get => locale;
        set => locale = value;
    }

    /// <summary>Clears every slot.</summary>
    public static void Reset()
    {
        popupPlugin = null;
        advertisingIdentifier = null;
        locale = null;
    }
}
