using Halvern.Data.Config;

namespace Halvern;

/// <summary>
/// The data service: named containers of typed properties kept between runs. Not part of this program; may be
/// supplied.
/// </summary>
[ServiceIdentifyingType]
[ServiceTypeKey("dataServiceType", "")]
public interface IDataService : ICoreService
{
    /// <summary>The key of the local container used when no other is named; empty when none is set up.</summary>
    string DefaultLocalContainerKey { get; }

    /// <summary>True when the data container of the key has been loaded.</summary>
    bool IsContainerInitialized(string containerKey);

    /// <summary>Raised with a container's key once its stored data has been loaded.</summary>
    event Action<string>? ContainerInitializationSucceeded;

    /// <summary>The live property <paramref name="propertyKey"/> of a container; its value can be read and assigned.</summary>
    SmartProperty<T> GetProperty<T>(string propertyKey, T defaultValue, string containerKey);

    /// <summary>Writes a container; <paramref name="callback"/> receives the container key and whether it was saved.</summary>
    void Save(string containerKey, Action<string, bool> callback);
}
