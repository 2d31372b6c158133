namespace Halvern;

/// <summary>The localization service. Not part of this program; may be supplied.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("localizationServiceType", "")]
public interface ILocalizationService : ICoreService
{
    string Locale { get; }
}
