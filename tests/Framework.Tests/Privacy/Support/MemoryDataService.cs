/*
 * Holds properties in one dictionary under container and property key. Nothing finishes by itself:
 * a container counts as initialised only after FinishInitialization, and Save answers with the
 * SaveResult set beforehand.
 */
using Halvern.Data.Config;

namespace Halvern.Tests.Privacy.Support;

/// <summary>A data service keeping containers in memory; initialisation and saving are completed by the test.</summary>
public sealed class MemoryDataService : CoreService, IDataService
{
    private readonly Dictionary<string, object> properties = [];
    private readonly HashSet<string> initialized = [];

    public string DefaultLocalContainerKey { get; set; } = "local";

    public int SaveCount { get; private set; }

    public bool SaveResult { get; set; } = true;

    public event Action<string>? ContainerInitializationSucceeded;

    public bool IsContainerInitialized(string containerKey) => initialized.Contains(containerKey);

    public void FinishInitialization(string containerKey)
    {
        // Added before the event is raised, so a handler that asks IsContainerInitialized already
        // gets true.
        initialized.Add(containerKey);
        ContainerInitializationSucceeded?.Invoke(containerKey);
    }

    public SmartProperty<T> GetProperty<T>(string propertyKey, T defaultValue, string containerKey)
    {
        var key = containerKey + "/" + propertyKey;
        // The first call creates the property; later ones get the same object and their default is
        // ignored. Another T for the same key fails at the cast.
        if (!properties.TryGetValue(key, out var property)) properties[key] = property = new SmartProperty<T>(defaultValue);
        return (SmartProperty<T>)property;
    }

    public void Save(string containerKey, Action<string, bool> callback)
    {
        SaveCount++;
        // Runs before Save returns, on the caller's thread.
        callback(containerKey, SaveResult);
    }
}
