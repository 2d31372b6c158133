namespace Halvern.Platform;

/// <summary>The device's language and region.</summary>
public interface ILocaleProvider
{
    /// <summary>The default locale of the device, or null when the platform has none.</summary>
    PlatformLocale? GetDefault();
}
