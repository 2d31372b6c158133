using System.Reflection;

namespace Halvern;

/// <summary>Creates, initialises and deinitialises one service for the registry.</summary>
public class CoreServiceInitializer
{
    private Action<bool>? initializeCallback;
    private Action? deinitializeCallback;
    private readonly Func<ICoreService>? factory;

    /// <summary>The initialiser of one service class under its contract.</summary>
    public CoreServiceInitializer(Type serviceType, Type serviceIdentifyingType, Func<ICoreService>? factory = null)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        ArgumentNullException.ThrowIfNull(serviceIdentifyingType);
        ServiceType = serviceType;
        ServiceIdentifyingType = serviceIdentifyingType;
        this.factory = factory;
        RequiredServicesTypeNames = CoreServiceCatalog.GetDeclaration<RequiredServicesAttribute>(serviceType)?.RequiredServicesTypeNames ?? [];
        InitializeAfterServicesTypeNames = CoreServiceCatalog.GetDeclaration<InitializeAfterServicesAttribute>(serviceType)?.ServicesTypeNames ?? [];
        FailCoreInitializationOnServiceInitializationFail =
            CoreServiceCatalog.GetDeclaration<ServiceInitializationConfigurationAttribute>(serviceType)?.FailCoreInitializationOnServiceInitializationFail ?? false;
    }

    /// <summary>The implementation.</summary>
    public Type ServiceType { get; }

    /// <summary>The interface the service is registered under.</summary>
    public Type ServiceIdentifyingType { get; }

    /// <summary>The created service, or null.</summary>
    public ICoreService? ServiceInstance { get; private set; }

    /// <summary>The <see cref="Core"/> property that exposes this service, if any.</summary>
    public PropertyInfo? CorePropertyInfo { get; init; }

    /// <summary>Names of the contracts the service requires.</summary>
    public IReadOnlyList<string> RequiredServicesTypeNames { get; }

    /// <summary>Names of the contracts the service starts after.</summary>
    public IReadOnlyList<string> InitializeAfterServicesTypeNames { get; }

    /// <summary>The contracts the service requires, once resolved.</summary>
    public List<Type> RequiredServices { get; } = [];

    /// <summary>The contracts the service starts after, once resolved.</summary>
    public List<Type> InitializeAfterServices { get; } = [];

    /// <summary>True once the service has initialised.</summary>
    public bool IsServiceInitialized { get; private set; }

    /// <summary>The service when it initialises asynchronously, else null.</summary>
    public IAsyncCoreService? AsyncService { get; private set; }

    /// <summary>Whether the registry fails when this service fails.</summary>
    public bool FailCoreInitializationOnServiceInitializationFail { get; }

    /// <summary>True when the service answers to <paramref name="type"/> (implementation or identifying interface).</summary>
    public bool Matches(Type type) => type == ServiceType || type == ServiceIdentifyingType;

    /// <summary>Creates the instance; false (with an error line) when its constructor fails.</summary>
    public bool CreateInstance()
    {
        if (ServiceInstance is not null) return true;
        try
        {
            ServiceInstance = factory is not null ? factory() : (ICoreService?)Activator.CreateInstance(ServiceType);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("Could not create service of type '{0}':\n{1}", ServiceType.FullName, e);
            return false;
        }
        if (ServiceInstance is IAsyncCoreService async)
        {
            AsyncService = async;
            async.InitializationSucceeded += OnAsyncInitializationSucceeded;
            async.InitializationFailed += OnAsyncInitializationFailed;
            async.Deinitialized += OnAsyncDeinitialized;
        }
        return ServiceInstance is not null;
    }

    /// <summary>Creates and initialises the service; <paramref name="callback"/> gets whether it succeeded.</summary>
    public void Initialize(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var instance = ServiceInstance;
        if (instance is null)
        {
            callback(false);
            return;
        }
        if (instance.IsInitialized)
        {
            IsServiceInitialized = true;
            callback(true);
            return;
        }

        initializeCallback = callback;
        try
        {
            if (AsyncService is not null)
            {
                Log.InfoFormat("Will initialize service async: {0}", ServiceType.Name);
                instance.Initialize();
                return;
            }
            if (ServiceIdentifyingType != typeof(ILoggerConfiguratorService))
            {
                Log.InfoFormat("Will initialize service synch: {0}", ServiceType.Name);
            }
            instance.Initialize();
            Report(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("Exception while initializing service of type '{0}':\n{1}", ServiceType.FullName, e);
            Report(false);
        }
    }

    /// <summary>Deinitialises the service; <paramref name="callback"/> runs when done.</summary>
    public void Deinitialize(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var instance = ServiceInstance;
        if (instance is null || !IsServiceInitialized && !instance.IsInitialized)
        {
            IsServiceInitialized = false;
            callback();
            return;
        }

        deinitializeCallback = callback;
        try
        {
            instance.Deinitialize();
            if (AsyncService is null) FinishDeinitialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("Exception while deinitializing service of type '{0}':\n{1}", ServiceType.FullName, e);
            FinishDeinitialize();
        }
    }

    /// <summary>Drops the instance (disposing it when disposable) after deinitialisation.</summary>
    public void ReleaseInstance()
    {
        if (AsyncService is not null)
        {
            AsyncService.InitializationSucceeded -= OnAsyncInitializationSucceeded;
            AsyncService.InitializationFailed -= OnAsyncInitializationFailed;
            AsyncService.Deinitialized -= OnAsyncDeinitialized;
            AsyncService = null;
        }
        if (ServiceInstance is IDisposable disposable) disposable.Dispose();
        ServiceInstance = null;
        IsServiceInitialized = false;
    }

    private void OnAsyncInitializationSucceeded() => Report(true);

    private void OnAsyncInitializationFailed() => Report(false);

    private void OnAsyncDeinitialized() => FinishDeinitialize();

    private void Report(bool result)
    {
        var callback = initializeCallback;
        if (callback is null) return; // a second report of the same initialisation
        initializeCallback = null;
        IsServiceInitialized = result;
        callback(result);
    }

    private void FinishDeinitialize()
    {
        IsServiceInitialized = false;
        var callback = deinitializeCallback;
        deinitializeCallback = null;
        callback?.Invoke();
    }

    /// <inheritdoc />
    public override string ToString() => ServiceType.FullName ?? ServiceType.Name;
}
