/*
 * Turns configuration into a running set of services and takes it down again. Initialize reads the
 * facade node, optionally waits for a remote configuration handler, and then InitializeServices
 * builds the initializers, checks and sorts their dependencies and creates the instances.
 * InitializeSequential and OnServiceInitializationFinished then call each other, one service at a
 * time, until Finish reports the result. Deinitialize walks the same list backwards and
 * FinishDeinitialize resets the state, after which Initialize may be called again. The
 * IsInitialized, IsInitializing and IsDeinitializing flags decide which calls are accepted in
 * between.
 */
using System.Reflection;
using System.Text;
using Halvern.Data.Config;

namespace Halvern;

/// <summary>
/// Builds the registry's services from configuration, initialises them one after another in dependency order and
/// deinitialises them in reverse order.
/// </summary>
public sealed class CoreInitializer
{
    /// <summary>The registry class the initialiser works for.</summary>
    public readonly Type coreClassType;
    private readonly CoreServiceCatalog catalog;
    private readonly Func<Config> configProvider;

    private IRemoteConfigHandler? remoteConfigHandler;
    /// <summary>
    /// Replaced as a whole and not edited in place: InitializeServices assigns the new list, and
    /// FinishDeinitialize swaps in an empty one.
    /// </summary>
    private List<CoreServiceInitializer> coreServiceInitializers = [];
    private Action<bool>? initializationCallback;
    private Action? deinitializationCallback;
    /// <summary>
    /// Tells OnServiceInitializationFinished which service a result belongs to, since the callback
    /// carries only a bool. This works because the next service starts only after the current one
    /// has reported.
    /// </summary>
    private int currentlyInitializedServiceIndex;
    private ServicesFacadeConfigNode? servicesFacadeConfigNode;
    private PropertyInfo? coreConfigProperty;

    /// <summary>An initialiser for the registry class with the default catalogue and configuration.</summary>
    public CoreInitializer(Type coreClassType)
        : this(coreClassType, CoreServiceCatalog.CreateDefault(), null)
    {
    }

    /// <param name="coreClassType">The static class that exposes the registry; it must have a public static <c>Config</c> property.</param>
    /// <param name="catalog">The service implementations that may be created.</param>
    /// <param name="configProvider">Loads the configuration; the shipped document by default.</param>
    public CoreInitializer(Type coreClassType, CoreServiceCatalog catalog, Func<Config>? configProvider)
    {
        this.coreClassType = coreClassType ?? throw new ArgumentNullException(nameof(coreClassType));
        this.catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        this.configProvider = configProvider ?? ConfigTools.LoadConfig;
    }

    /// <summary>True once every service has initialised.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while the services initialise.</summary>
    public bool IsInitializing { get; private set; }

    /// <summary>True while the services deinitialise.</summary>
    public bool IsDeinitializing { get; private set; }

    /// <summary>The configuration read for the services.</summary>
    public Config? Config { get; private set; }

    /// <summary>The handler of remote configuration patches, or null.</summary>
    public IRemoteConfigHandler? RemoteConfigHandler => remoteConfigHandler;

    /// <summary>The "servicesFacade" node.</summary>
    public ServicesFacadeConfigNode? ServicesFacadeConfigNode => servicesFacadeConfigNode;

    /// <summary>The service initializers in initialisation order.</summary>
    public IReadOnlyList<CoreServiceInitializer> ServiceInitializers => coreServiceInitializers;

    /// <summary>Loads the configuration and stores it in the core class's <c>Config</c> property.</summary>
    public void InitializeLocalConfig()
    {
        // The reflection lookup is kept after it first succeeds, as this method runs again on each
        // configuration reset.
        coreConfigProperty ??= coreClassType.GetProperty("Config", BindingFlags.Public | BindingFlags.Static);
        if (coreConfigProperty is null || !coreConfigProperty.PropertyType.IsAssignableFrom(typeof(Config)))
        {
            // The guarded throw may merely report and return. The configuration is then still
            // loaded into this object, and just the copy in the core class is left out.
            Exceptions.Throw(new InvalidOperationException(
                $"Type '{coreClassType.FullName}' does not contain public static Config property and as such is not fit to be treated as 'Core' class."));
            Config = configProvider();
            return;
        }
        Config = configProvider();
        // A read-only property passes the check above but is not written, so such a core class has
        // to supply its own value.
        if (coreConfigProperty.CanWrite) coreConfigProperty.SetValue(null, Config);
    }

    /// <summary>Loads the configuration and, when "servicesFacade" asks for it, initialises.</summary>
    public void TryInitializeAutomatically(Action<bool>? callback = null)
    {
        InitializeLocalConfig();
        var node = Config!.GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey);
        // Initialize rejects a null callback, hence the empty one. Config is set here because
        // InitializeLocalConfig either assigns it or throws.
        if (node.initializeCoreAutomatically) Initialize(callback ?? (_ => { }));
    }

    /// <summary>Warns and answers true when an initialisation is running or done.</summary>
    public bool WarnIfBusy()
    {
        // Also covers a running deinitialisation: IsInitialized stays true until
        // FinishDeinitialize clears it, so a start in that phase is refused with this warning.
        if (IsInitialized)
        {
            Log.Warning("Core is already initialized. Cannot initialize it again until it's deinitialized.");
            return true;
        }
        if (IsInitializing)
        {
            Log.Warning("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.");
            return true;
        }
        return false;
    }

    /// <summary>Creates the services and initialises them in dependency order; <paramref name="callback"/> gets whether it succeeded.</summary>
    public void Initialize(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A refused call returns without invoking its callback, and the callback of the run in
        // progress stays in place.
        if (WarnIfBusy()) return;

        // Set before any configuration or handler code runs, so a nested Initialize call from
        // there is turned away.
        IsInitializing = true;
        initializationCallback = callback;
        // A configuration that is already loaded is reused; callers that want a fresh one call
        // InitializeLocalConfig first, as Core.Initialize does.
        if (Config is null) InitializeLocalConfig();
        servicesFacadeConfigNode = Config!.GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey);

        remoteConfigHandler = CreateRemoteConfigHandler(servicesFacadeConfigNode.remoteConfigHandlerTypeName);
        // Waiting needs both a handler and the flag. If no handler could be created, the services
        // start at once even when the flag is set.
        if (remoteConfigHandler is not null && servicesFacadeConfigNode.waitForRemoteConfig)
        {
            var started = false;
            remoteConfigHandler.Initialize(() =>
            {
                // The handler may report more than once. The first report starts the services;
                // later ones, or one that arrives when no initialisation is running, would
                // otherwise build them a second time.
                if (started || !IsInitializing) return;
                started = true;
                InitializeServices();
            });
            return;
        }
        // Without waiting, the handler is started with an empty callback and the services do not
        // depend on when it finishes.
        remoteConfigHandler?.Initialize(() => { });
        InitializeServices();
    }

    /// <summary>The running service of that contract, or null.</summary>
    public T? GetService<T>() where T : class
    {
        // Matches by the instance's actual type, so a class, base class or any implemented
        // interface works, and the first match in list order wins. The test looks at
        // ServiceInstance alone, not at whether that service has finished initialising.
        foreach (var initializer in coreServiceInitializers)
        {
            if (initializer.ServiceInstance is T service) return service;
        }
        return null;
    }

    /// <summary>The running service of that contract, or null.</summary>
    public object? GetService(Type type)
    {
        foreach (var initializer in coreServiceInitializers)
        {
            if (initializer.ServiceInstance is { } service && type.IsInstanceOfType(service)) return service;
        }
        return null;
    }

    /// <summary>Deinitialises the services in reverse order; <paramref name="callback"/> runs when done.</summary>
    public void Deinitialize(Action? callback)
    {
        // A call without a completed initialisation still runs its callback, so callers waiting
        // for the end can continue. A call during a running deinitialisation drops its callback
        // instead.
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }
        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            return;
        }

        IsDeinitializing = true;
        deinitializationCallback = callback;
        Log.InfoFormat("Deinitializing Core class of type '{0}'", coreClassType.FullName);
        // With no services the start index is -1, which DeinitializeSequential treats as finished
        // straight away.
        DeinitializeSequential(coreServiceInitializers.Count - 1);
    }

    private void InitializeServices()
    {
        // Must come before BuildInitializers, whose guarded throw consults this node to decide
        // between throwing and reporting.
        Exceptions.Initialize(Config!.GetDeserializedPropertyTree<DiagnosticsConfig>(DiagnosticsConfig.ConfigKey));

        var initializers = BuildInitializers();
        // Sorting is skipped when the check fails, because the dependency lists it relies on are
        // then incomplete.
        if (!CheckDependencies(initializers) || !TrySortByDependencies(initializers, out var ordered))
        {
            // Keeps the unsorted list so that ServiceInitializers still shows what was found; no
            // instance has been created at this point.
            coreServiceInitializers = initializers;
            Finish(false);
            return;
        }

        coreServiceInitializers = ordered;
        // All instances are created before the first one is initialised, so a service can look up
        // another during its own start, even one that is ordered later.
        foreach (var initializer in ordered) initializer.CreateInstance();

        // Has to follow the creation loop, since GetService finds nothing until instances exist.
        if (!ConfigTools.IsConfigFileUnchanged && GetService<IPluginsService>() is { } plugins)
        {
            plugins.TrackEvent("core_config_hash_mismatch");
        }

        currentlyInitializedServiceIndex = 0;
        InitializeSequential();
    }

    /// <summary>
    /// Works in three passes: collect the interfaces that carry a type key, add the one configured
    /// implementation for each, then add the remaining catalogue types. If configuration names B
    /// for a keyed interface that A and B implement, B is added by the second pass and the third
    /// skips both.
    /// </summary>
    private List<CoreServiceInitializer> BuildInitializers()
    {
        var servicesConfig = servicesFacadeConfigNode?.servicesConfig ?? new ServicesConfig();
        var result = new List<CoreServiceInitializer>();
        var keyedInterfaces = new List<Type>();
        foreach (var type in catalog.ImplementationTypes)
        {
            foreach (var contract in ServiceInterfaces(type))
            {
                // Several implementations can share a contract; without the duplicate check, the
                // selected service would be added once per implementation.
                if (contract.GetCustomAttribute<ServiceTypeKeyAttribute>() is not null && !keyedInterfaces.Contains(contract))
                {
                    keyedInterfaces.Add(contract);
                }
            }
        }

        // Interfaces with a type key get the one implementation that configuration selects.
        foreach (var contract in keyedInterfaces)
        {
            var key = contract.GetCustomAttribute<ServiceTypeKeyAttribute>()!;
            var typeName = servicesConfig.GetTypeName(key.TypeKey);
            // The configured name wins, then the attribute's default. If both are empty, the
            // interface gets no service and no message is logged.
            if (string.IsNullOrEmpty(typeName)) typeName = key.DefaultType;
            if (string.IsNullOrEmpty(typeName)) continue;

            // The catalogue is searched first; the wider lookup allows configuration to name a
            // type that the catalogue does not list.
            var implementation = catalog.FindType(typeName) ?? ConfigTools.FindType(typeName);
            if (implementation is null)
            {
                Log.ErrorFormat("The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", typeName);
                continue;
            }
            if (!contract.IsAssignableFrom(implementation) || !CoreServiceCatalog.IsServiceImplementation(implementation))
            {
                // When the guarded throw only reports, the interface is left without a service and
                // the loop moves on to the next one.
                Exceptions.Throw(new InvalidOperationException(
                    $"'{implementation.FullName}' is not an implementation of '{contract.FullName}'. Invalid 'Services Facade Config'."));
                continue;
            }
            result.Add(new CoreServiceInitializer(implementation, contract, catalog.GetFactory(implementation)));
        }

        // Every other service found is created under its identifying interface.
        foreach (var type in catalog.ImplementationTypes)
        {
            var contracts = ServiceInterfaces(type).ToList();
            // Skips a type as soon as one of its interfaces is keyed, even if it has others,
            // because the pass above has already decided about it.
            if (contracts.Exists(keyedInterfaces.Contains)) continue;
            // Prefers an interface marked as identifying, then the one that inherits the most
            // interfaces, as ServiceInterfaces lists those first, and finally the class itself.
            var identifying = contracts.Find(c => c.GetCustomAttribute<ServiceIdentifyingTypeAttribute>() is not null)
                              ?? contracts.FirstOrDefault() ?? type;
            result.Add(new CoreServiceInitializer(type, identifying, catalog.GetFactory(type)));
        }
        return result;
    }

    /// <summary>The service interfaces of an implementation, most derived first, without the base contracts.</summary>
    private static IEnumerable<Type> ServiceInterfaces(Type implementation) =>
        implementation.GetInterfaces()
            .Where(i => typeof(ICoreService).IsAssignableFrom(i) && i != typeof(ICoreService))
            .OrderByDescending(i => i.GetInterfaces().Length);

    private static List<CoreServiceInitializer> Resolve(string typeName, List<CoreServiceInitializer> initializers) =>
        initializers.FindAll(i => Answers(i, typeName));

    /// <summary>
    /// Accepts full or short names of the class, its identifying type or any interface it
    /// implements; base classes are not considered. Two types with the same short name in different
    /// namespaces both answer to it, which makes a required name ambiguous.
    /// </summary>
    private static bool Answers(CoreServiceInitializer initializer, string typeName)
    {
        bool Named(Type t) => t.FullName == typeName || t.Name == typeName;
        return Named(initializer.ServiceType) || Named(initializer.ServiceIdentifyingType)
               || initializer.ServiceType.GetInterfaces().Any(Named);
    }

    /// <summary>
    /// Turns the declared type names into concrete service types for the sort. It goes through all
    /// services even after a failure, so one run logs every broken set-up.
    /// </summary>
    private bool CheckDependencies(List<CoreServiceInitializer> initializers)
    {
        var valid = true;
        foreach (var initializer in initializers)
        {
            // Both lists are filled again below, so entries from an earlier check must not remain.
            initializer.RequiredServices.Clear();
            initializer.InitializeAfterServices.Clear();
            var missing = new List<string>();
            var redundant = new List<(string Name, List<CoreServiceInitializer> Found)>();
            foreach (var name in initializer.RequiredServicesTypeNames)
            {
                // A required name must lead to exactly one service: none counts as missing, and
                // two or more as redundant, because nothing says which of them is meant.
                var found = Resolve(name, initializers);
                if (found.Count == 0) missing.Add(name);
                else if (found.Count > 1) redundant.Add((name, found));
                else initializer.RequiredServices.Add(found[0].ServiceType);
            }
            foreach (var name in initializer.InitializeAfterServicesTypeNames)
            {
                // These names only influence the order. No match is fine, and with several matches
                // the service follows them all.
                foreach (var found in Resolve(name, initializers))
                {
                    // A service may name an interface that it implements itself; it then follows
                    // just the other implementations.
                    if (found != initializer) initializer.InitializeAfterServices.Add(found.ServiceType);
                }
            }

            if (missing.Count == 0 && redundant.Count == 0) continue;
            valid = false;
            var text = new StringBuilder();
            text.Append("Cannot Initialize Core. Services required by '").Append(initializer.ServiceType.Name).Append("' are not set up correctly.");
            if (missing.Count > 0)
            {
                text.Append("\nMissing required services: ").Append(string.Join(", ", missing.Select(m => $"'{m}'")));
            }
            if (redundant.Count > 0)
            {
                text.Append("\nRedundant implementations found of required service types:");
                foreach (var (name, found) in redundant)
                {
                    text.Append('\n').Append(name).Append(": ").Append(string.Join(", ", found.Select(f => f.ServiceType.FullName)));
                }
            }
            text.Append("\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.");
            Log.Error(text.ToString());
        }
        return valid;
    }

    /// <summary>Orders services after everything they require or follow, keeping discovery order otherwise.</summary>
    private static bool TrySortByDependencies(List<CoreServiceInitializer> initializers, out List<CoreServiceInitializer> ordered)
    {
        // Repeatedly moves the first service that is ready from the remaining list to the ordered
        // one. With A, B, C discovered in that order and A requiring C, the first round picks B,
        // the second C and the third A.
        ordered = new List<CoreServiceInitializer>(initializers.Count);
        var placed = new HashSet<CoreServiceInitializer>();
        var remaining = new List<CoreServiceInitializer>(initializers);
        while (remaining.Count > 0)
        {
            // A dependency blocks a candidate while another remaining service matches it and no
            // placed one does. A dependency found in neither group does not block, and neither
            // does a service's dependency on itself.
            var next = remaining.Find(candidate =>
                candidate.RequiredServices.Concat(candidate.InitializeAfterServices)
                    .All(dependency => placed.Any(p => p.Matches(dependency)) || !remaining.Any(r => r != candidate && r.Matches(dependency))));
            // Every service left is waiting for another one that is left, so no order exists. The
            // logged names include services that merely depend on the cycle.
            if (next is null)
            {
                Log.Error("Cannot Initialize Core. Circular dependency between services: "
                          + string.Join(", ", remaining.Select(r => r.ServiceType.Name)));
                return false;
            }
            remaining.Remove(next);
            placed.Add(next);
            ordered.Add(next);
        }
        return true;
    }

    private void InitializeSequential()
    {
        // Starts one service and returns; its result callback advances the index and comes back
        // here. An index equal to the count means all have reported, so an empty list succeeds at
        // once.
        if (currentlyInitializedServiceIndex < coreServiceInitializers.Count)
        {
            coreServiceInitializers[currentlyInitializedServiceIndex].Initialize(OnServiceInitializationFinished);
            return;
        }
        Finish(true);
    }

    private void OnServiceInitializationFinished(bool result)
    {
        // Drops results that arrive once the run has ended; otherwise a late report could move the
        // index or finish a second time.
        if (!IsInitializing) return;
        var initializer = coreServiceInitializers[currentlyInitializedServiceIndex];
        Log.InfoFormat("Initialize service of type '{0}'", initializer.ServiceType.Name);
        var ignored = servicesFacadeConfigNode?.ignoredInitializationFailureTypes ?? [];
        // A failed service stops the run only if it is marked as critical and its full or short
        // name is not on the ignore list. A tolerated failure advances like a success, and the
        // service stays in the list.
        if (result || !initializer.FailCoreInitializationOnServiceInitializationFail
                   || ignored.Contains(initializer.ServiceType.FullName!) || ignored.Contains(initializer.ServiceType.Name))
        {
            currentlyInitializedServiceIndex++;
            InitializeSequential();
            return;
        }
        Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", initializer.ServiceType.Name);
        Finish(false);
    }

    private void Finish(bool result)
    {
        IsInitializing = false;
        IsInitialized = result;
        Log.InfoFormat("'{0}' initialization finished with {1}.", coreClassType.Name, result ? "success" : "failure");
        // The flags are set and the field is cleared before the call, so the callback sees the
        // final state. After a failure it may even call Initialize again without its new callback
        // being wiped here.
        var callback = initializationCallback;
        initializationCallback = null;
        callback?.Invoke(result);
    }

    /// <summary>
    /// Each step passes the next lower index to its completion callback, so a service is not taken
    /// down before its successor has finished. Three services give the indices 2, 1, 0 and then -1,
    /// which ends the chain.
    /// </summary>
    private void DeinitializeSequential(int index)
    {
        if (index < 0)
        {
            FinishDeinitialize();
            return;
        }
        var initializer = coreServiceInitializers[index];
        Log.InfoFormat("Deinitialize service of type '{0}'", initializer.ServiceType.Name);
        initializer.Deinitialize(() => DeinitializeSequential(index - 1));
    }

    private void FinishDeinitialize()
    {
        // The handler goes after all services. An exception from it is logged and not passed on,
        // because the reset below must still happen for a later Initialize to be accepted.
        try
        {
            remoteConfigHandler?.Deinitialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("Exception while deinitializing the remote configuration handler:\n{0}", e);
        }
        remoteConfigHandler = null;
        // Instances are released after the last service has deinitialised, so services can still
        // find one another through GetService while they shut down.
        foreach (var initializer in coreServiceInitializers) initializer.ReleaseInstance();
        coreServiceInitializers = [];
        IsInitialized = false;
        IsDeinitializing = false;
        // Cleared before the call for the same reason as in Finish: the callback may start a new
        // cycle and register callbacks of its own.
        var callback = deinitializationCallback;
        deinitializationCallback = null;
        callback?.Invoke();
    }

    private static IRemoteConfigHandler? CreateRemoteConfigHandler(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        // The built-in handler is recognised by its full name and needs no search; other names go
        // through ConfigTools.
        var type = typeName == typeof(PluginsRemoteConfigHandler).FullName ? typeof(PluginsRemoteConfigHandler) : ConfigTools.FindType(typeName);
        // An unknown or unsuitable type gives null without a log entry, and start-up continues
        // without remote configuration.
        if (type is null || !typeof(IRemoteConfigHandler).IsAssignableFrom(type) || type.IsAbstract) return null;
        try
        {
            // Needs a public parameterless constructor. A missing or inaccessible one, or an
            // exception thrown inside it, ends in the catch below and is logged, so the services
            // can still start.
            return Activator.CreateInstance(type) as IRemoteConfigHandler;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Log.ErrorFormat("Could not create the remote configuration handler '{0}':\n{1}", typeName, e);
            return null;
        }
    }
}
