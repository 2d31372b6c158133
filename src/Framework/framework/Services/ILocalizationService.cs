namespace Halvern;

/// <summary>The localization service. Not part of this program; may be supplied.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("localizationServiceType", "")]
public interface ILocalizationService : ICoreService
{
    /// <summary>The current locale name.</summary>
    string Locale { get; }

    /// <summary>The text for <paramref name="key"/> in the active language; null or empty when the key has none.</summary>
    string? GetString(string key);
}
