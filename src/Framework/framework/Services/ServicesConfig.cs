namespace Halvern;

/// <summary>One implementation type name per service kind; an empty name selects the interface's default type.</summary>
[Serializable]
public sealed class ServicesConfig
{
    public string assetsServiceType = string.Empty;
    public string advertsServiceType = string.Empty;
    public string audioServiceType = string.Empty;
    public string dataServiceType = string.Empty;
    public string localizationServiceType = string.Empty;
    public string loggerConfiguratorServiceType = string.Empty;
    public string pluginsServiceType = string.Empty;
    public string stateServiceType = string.Empty;
    public string storeServiceType = string.Empty;
    public string dateTimeServiceType = string.Empty;

    /// <summary>The type name configured under <paramref name="typeKey"/> (a field name above); empty when unknown or unset.</summary>
    public string GetTypeName(string typeKey) => typeKey switch
    {
        nameof(assetsServiceType) => assetsServiceType,
        nameof(advertsServiceType) => advertsServiceType,
        nameof(audioServiceType) => audioServiceType,
        nameof(dataServiceType) => dataServiceType,
        nameof(localizationServiceType) => localizationServiceType,
        nameof(loggerConfiguratorServiceType) => loggerConfiguratorServiceType,
        nameof(pluginsServiceType) => pluginsServiceType,
        nameof(stateServiceType) => stateServiceType,
        nameof(storeServiceType) => storeServiceType,
        nameof(dateTimeServiceType) => dateTimeServiceType,
        _ => string.Empty,
    } ?? string.Empty;
}
