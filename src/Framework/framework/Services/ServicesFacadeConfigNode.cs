using Halvern.Data.Config;

namespace Halvern;

/// <summary>Configuration node "servicesFacade": how the registry starts and which implementations it creates.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    public const string ConfigKey = "servicesFacade";
    public const string DefaultNodeFileName = "Services Facade Config Node";
    public const string ServicesConfigPath = "servicesFacade/servicesConfig";

    public bool initializeCoreAutomatically = true;
    public string remoteConfigHandlerTypeName = typeof(PluginsRemoteConfigHandler).FullName!;
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();
    public List<string> ignoredInitializationFailureTypes = [];
}
