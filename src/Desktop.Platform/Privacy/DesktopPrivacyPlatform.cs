using Halvern.Platform;

namespace Tidrel.Desktop.Privacy;

/// <summary>Installs the desktop privacy stand-ins. Call once the engine host exists and before the framework starts.</summary>
public static class DesktopPrivacyPlatform
{
    public static DesktopPrivacyPopup Install(DesktopPrivacySettings settings, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var popup = new DesktopPrivacyPopup();
        PrivacyPlatform.PopupPlugin = popup;
        PrivacyPlatform.AdvertisingIdentifier = new DesktopAdvertisingIdentifierPlatform(settings, dataDirectory);
        PrivacyPlatform.Locale = new DesktopLocaleProvider(settings.Locale);
        return popup;
    }
}
