/*
 * Keeps each consent status as a property in the data service's default local container, under the
 * key that ConsentStatusDataUtility builds. Reads, writes and saves first pass TryGetService; when
 * it fails, a read gives Unknown, a write is dropped and a save gives false. Setting a status only
 * assigns the property value, and SaveConsentStatuses is the step that asks the service to save
 * the container.
 */
namespace Halvern.Privacy.Data;

/// <summary>Keeps the statuses as properties of the data service's default local container.</summary>
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    /// <summary>The error logged when no data service is registered.</summary>
    public const string DataModuleMissingText =
        "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'.";

    /// <summary>
    /// Called again for each operation instead of keeping its result, so a change in what the
    /// lookup returns takes effect on the next call.
    /// </summary>
    private readonly Func<IDataService?> dataService;

    /// <summary>Uses the registry's data service.</summary>
    public DataServiceConsentStatusData()
        : this(static () => Core.GetService<IDataService>())
    {
    }

    /// <summary>A storage that keeps the statuses in the data service that <paramref name="dataService"/> finds.</summary>
    public DataServiceConsentStatusData(Func<IDataService?> dataService)
    {
        this.dataService = dataService ?? throw new ArgumentNullException(nameof(dataService));
        // Probes the lookup once so that a missing service is reported at creation, not at the
        // first read.
        if (dataService() is null) Exceptions.Throw(new InvalidOperationException(DataModuleMissingText));
    }

    /// <inheritdoc />
    public Task WaitForInitialization()
    {
        var service = dataService();
        // Without a service there is nothing to wait for, so callers awaiting startup are not held
        // up.
        if (service is null) return Task.CompletedTask;
        var containerKey = service.DefaultLocalContainerKey;
        if (service.IsContainerInitialized(containerKey)) return Task.CompletedTask;

        var completion = new TaskCompletionSource();
        void OnInitialized(string key)
        {
            // The event carries a container key; other containers are ignored and the handler
            // stays subscribed.
            if (key != service.DefaultLocalContainerKey) return;
            service.ContainerInitializationSucceeded -= OnInitialized;
            // The event and the recheck below can both get here, and TrySetResult tolerates a
            // second call where SetResult would throw.
            completion.TrySetResult();
        }
        service.ContainerInitializationSucceeded += OnInitialized;
        // The container may have finished between the check and the subscription.
        if (service.IsContainerInitialized(containerKey)) OnInitialized(containerKey);
        return completion.Task;
    }

    /// <inheritdoc />
    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!TryGetService(out var service)) return ConsentStatus.Unknown;
        var key = ConsentStatusDataUtility.GetKey(consentType);
        var value = service.GetProperty(key, ConsentStatus.Unknown, service.DefaultLocalContainerKey).Value;
        // An enum variable can hold an undefined number: a stored 7 lies outside 0 to 2, so it is
        // logged and returned as Unknown.
        return ConsentStatusDataUtility.FromStoredValue((int)value, key);
    }

    /// <inheritdoc />
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (!TryGetService(out var service)) return;
        service.GetProperty(ConsentStatusDataUtility.GetKey(consentType), ConsentStatus.Unknown, service.DefaultLocalContainerKey).Value = consentStatus;
    }

    /// <inheritdoc />
    public Task<bool> SaveConsentStatuses()
    {
        if (!TryGetService(out var service)) return Task.FromResult(false);
        var completion = new TaskCompletionSource<bool>();
        // Turns the callback into a task, which stays pending until the service reports its saved
        // flag.
        service.Save(service.DefaultLocalContainerKey, (_, saved) => completion.TrySetResult(saved));
        return completion.Task;
    }

    private bool TryGetService(out IDataService service)
    {
        // May assign null despite the non-nullable type, so callers use the service only after a
        // true result.
        service = dataService()!;
        if (service is null)
        {
            Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", nameof(IDataService), nameof(DataServiceConsentStatusData));
            return false;
        }
        if (string.IsNullOrEmpty(service.DefaultLocalContainerKey))
        {
            Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.",
                nameof(DataServiceConsentStatusData), nameof(IDataService.DefaultLocalContainerKey));
            return false;
        }
        return true;
    }
}
