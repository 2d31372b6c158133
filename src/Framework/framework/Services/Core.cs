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

    public static event Action? WillInitialize;

    public static event Action? InitializationSucceeded;

    public static event Action? InitializationFailed;

    public static event Action? WillDeinitialize;

    public static event Action? Deinitialized;

    public static CoreInitializer CoreInitializer => coreInitializer;

    /// <summary>The live configuration.</summary>
    public static Config Config { get; set; } = new();

    public static bool IsInitialized => coreInitializer.IsInitialized;

    public static bool IsInitializing => coreInitializer.IsInitializing;

    public static bool IsDeinitializing => coreInitializer.IsDeinitializing;

    public static bool IsShuttingDown { get; private set; }

    public static IFrameHostService? FrameHost => GetService<IFrameHostService>();

    public static ILoggerConfiguratorService? LoggerConfigurator => GetService<ILoggerConfiguratorService>();

    public static IPluginsService? Plugins => GetService<IPluginsService>();

    public static IStateService? States => GetService<IStateService>();

    public static IUIService? UI => GetService<IUIService>();

    public static ILocalizationService? Localization => GetService<ILocalizationService>();

    public static IAssetsService? Assets => GetService<IAssetsService>();

    public static IRemoteConfigHandler? RemoteConfigHandler => coreInitializer.RemoteConfigHandler;

    /// <summary>The locale of the localization service; empty when there is none.</summary>
    public static string Locale => Localization?.Locale ?? string.Empty;

    /// <summary>The service registered under interface or implementation type <typeparamref name="T"/>, or null.</summary>
    public static T? GetService<T>() where T : class => coreInitializer.GetService<T>();

    public static T? GetModule<T>() where T : class => coreInitializer.GetService<T>();

    public static void Initialize() => Initialize(null);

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

    public static void Deinitialize() => Deinitialize(null);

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
