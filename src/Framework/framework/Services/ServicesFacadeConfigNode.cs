using Halvern.Data.Config;

namespace Halvern;

/// <summary>Configuration node "servicesFacade": how the registry starts and which implementations it creates.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "servicesFacade";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Services Facade Config Node";
    /// <summary>The path of the implementation class names in the document.</summary>
    public const string ServicesConfigPath = "servicesFacade/servicesConfig";

    /// <summary>Start the registry as soon as the program has loaded.</summary>
    public bool initializeCoreAutomatically = true;
    /// <summary>The class that applies remote configuration patches.</summary>
    public string remoteConfigHandlerTypeName = typeof(PluginsRemoteConfigHandler).FullName!;
    /// <summary>Wait for remote configuration before the services start.</summary>
    public bool waitForRemoteConfig;
    /// <summary>The implementation classes of the services.</summary>
    public ServicesConfig servicesConfig = new();
    /// <summary>Services whose failed initialisation does not fail the registry.</summary>
    public List<string> ignoredInitializationFailureTypes = [];
}
