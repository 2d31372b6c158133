using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Engine;

namespace Halvern;

/// <summary>
/// The framework's service registry. Created when the program loads: it loads the configuration and, unless the
/// "servicesFacade" node says otherwise, creates and initialises every service. Other code reaches a service only
/// through <see cref="GetService{T}"/> and treats a null answer as a feature that is absent.
/// </summary>
public static class Core
{
    private static CoreInitializer coreInitializer;

    static Core()
    {
        coreInitializer = new CoreInitializer(typeof(Core));
        TryInitializeAutomatically();
    }

    /// <summary>The registry is about to initialise.</summary>
    public static event Action? WillInitialize;

    /// <summary>Every service initialised.</summary>
    public static event Action? InitializationSucceeded;

    /// <summary>A required service failed to initialise.</summary>
    public static event Action? InitializationFailed;

    /// <summary>The registry is about to deinitialise.</summary>
    public static event Action? WillDeinitialize;

    /// <summary>Every service was deinitialised.</summary>
    public static event Action? Deinitialized;

    /// <summary>The initialiser that creates and starts the services.</summary>
    public static CoreInitializer CoreInitializer => coreInitializer;

    /// <summary>The live configuration.</summary>
    public static Config Config { get; set; } = new();

    /// <summary>True once every service has initialised.</summary>
    public static bool IsInitialized => coreInitializer.IsInitialized;

    /// <summary>True while the services initialise.</summary>
    public static bool IsInitializing => coreInitializer.IsInitializing;

    /// <summary>True while the services deinitialise.</summary>
    public static bool IsDeinitializing => coreInitializer.IsDeinitializing;

    /// <summary>True from the start of <see cref="ShutDown()"/>.</summary>
    public static bool IsShuttingDown { get; private set; }

    /// <summary>The frame host service, or null.</summary>
    public static IFrameHostService? FrameHost => GetService<IFrameHostService>();

    /// <summary>The logger configurator, or null.</summary>
    public static ILoggerConfiguratorService? LoggerConfigurator => GetService<ILoggerConfiguratorService>();

    /// <summary>The plug-ins service, or null.</summary>
    public static IPluginsService? Plugins => GetService<IPluginsService>();

    /// <summary>The state service, or null (this system has none).</summary>
    public static IStateService? States => GetService<IStateService>();

    /// <summary>The interface service, or null.</summary>
    public static IUIService? UI => GetService<IUIService>();

    /// <summary>The localization service, or null.</summary>
    public static ILocalizationService? Localization => GetService<ILocalizationService>();

    /// <summary>The assets service, or null.</summary>
    public static IAssetsService? Assets => GetService<IAssetsService>();

    /// <summary>The handler of remote configuration patches, or null.</summary>
    public static IRemoteConfigHandler? RemoteConfigHandler => coreInitializer.RemoteConfigHandler;

    /// <summary>The locale of the localization service; empty when there is none.</summary>
    public static string Locale => Localization?.Locale ?? string.Empty;

    /// <summary>The service registered under interface or implementation type <typeparamref name="T"/>, or null.</summary>
    public static T? GetService<T>() where T : class => coreInitializer.GetService<T>();

    /// <summary>Same as <see cref="GetService{T}"/>.</summary>
    public static T? GetModule<T>() where T : class => coreInitializer.GetService<T>();

    /// <summary>Initialises the registry: loads the configuration, creates the services and starts them in dependency order.</summary>
    public static void Initialize() => Initialize(null);

    /// <summary>As <see cref="Initialize()"/>; <paramref name="callback"/> gets whether it succeeded.</summary>
    public static void Initialize(Action<bool>? callback)
    {
        if (coreInitializer.WarnIfBusy()) return;
        WillInitialize?.Invoke();
        coreInitializer.InitializeLocalConfig();
        coreInitializer.Initialize(result =>
        {
            if (result) OnInitializationSucceeded();
            else OnInitializationFailed();
            callback?.Invoke(result);
        });
    }

    /// <summary>Deinitialises every service in reverse order.</summary>
    public static void Deinitialize() => Deinitialize(null);

    /// <summary>As <see cref="Deinitialize()"/>; <paramref name="callback"/> runs when done.</summary>
    public static void Deinitialize(Action? callback)
    {
        if (!coreInitializer.IsInitialized || coreInitializer.IsDeinitializing)
        {
            coreInitializer.Deinitialize(callback);
            return;
        }
        WillDeinitialize?.Invoke();
        coreInitializer.Deinitialize(() =>
        {
            IsShuttingDown = false;
            Deinitialized?.Invoke();
            callback?.Invoke();
        });
    }

    /// <summary>Destroys the registry's scene objects and deinitialises every service in reverse order.</summary>
    public static void ShutDown() => ShutDown(null);

    /// <summary>Destroys the objects the services keep in the scene, then deinitialises every service.</summary>
    public static void ShutDown(Action? callback)
    {
        if (coreInitializer.IsInitialized && !coreInitializer.IsDeinitializing)
        {
            IsShuttingDown = true;
            CoreSceneObjects.DestroyAll();
        }
        Deinitialize(callback);
    }

    /// <summary>Routes a "back" request to the interface or state service, or to a handler service; true when handled.</summary>
    public static bool RequestBack()
    {
        if (UI is { } ui) return ui.RequestBack();
        if (States is { } states) return states.RequestBack();
        return GetService<IBackRequestHandler>()?.RequestBack() ?? false;
    }

    /// <summary>Clears the cached configuration nodes and loads the configuration again.</summary>
    public static void ResetConfig()
    {
        Config.ClearWeakReferences();
        ConfigTools.ResetConfigCache();
        coreInitializer.InitializeLocalConfig();
    }

    /// <summary>
    /// Keeps <paramref name="gameObject"/> across scene loads as one of the registry's own objects; they are
    /// destroyed on <see cref="ShutDown()"/>.
    /// </summary>
    public static void AddCoreObject(GameObject gameObject) => CoreSceneObjects.Add(gameObject);

    /// <summary>Stops keeping the object as one of the registry's.</summary>
    public static void RemoveCoreObject(GameObject gameObject) => CoreSceneObjects.Remove(gameObject);

    /// <summary>Replaces the registry's initializer (tests and tools that need a registry with other services).</summary>
    internal static void UseInitializer(CoreInitializer initializer) => coreInitializer = initializer;

    internal static void TryInitializeAutomatically()
    {
        coreInitializer.InitializeLocalConfig();
        var node = Config.GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey);
        if (node.initializeCoreAutomatically) Initialize();
    }

    private static void OnInitializationSucceeded()
    {
        try
        {
            States?.OnCoreInitialized();
        }
        finally
        {
            InitializationSucceeded?.Invoke();
        }
    }

    private static void OnInitializationFailed() => InitializationFailed?.Invoke();
}
