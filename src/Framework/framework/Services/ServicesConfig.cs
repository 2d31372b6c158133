namespace Halvern;

/// <summary>One implementation type name per service kind; an empty name selects the interface's default type.</summary>
[Serializable]
public sealed class ServicesConfig
{
    /// <summary>The assets service class; the default when empty.</summary>
    public string assetsServiceType = string.Empty;
    /// <summary>The adverts service class, when one is configured.</summary>
    public string advertsServiceType = string.Empty;
    /// <summary>The audio service class, when one is configured.</summary>
    public string audioServiceType = string.Empty;
    /// <summary>The data service class; the default when empty.</summary>
    public string dataServiceType = string.Empty;
    /// <summary>The localization service class; the default when empty.</summary>
    public string localizationServiceType = string.Empty;
    /// <summary>The logger configurator class; the default when empty.</summary>
    public string loggerConfiguratorServiceType = string.Empty;
    /// <summary>The plug-ins service class; the default when empty.</summary>
    public string pluginsServiceType = string.Empty;
    /// <summary>The state service class, when one is configured.</summary>
    public string stateServiceType = string.Empty;
    /// <summary>The store service class, when one is configured.</summary>
    public string storeServiceType = string.Empty;
    /// <summary>The date and time service class, when one is configured.</summary>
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
