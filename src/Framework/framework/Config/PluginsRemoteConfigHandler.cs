using Halvern.Data.Config;

namespace Halvern;

/// <summary>
/// Applies the configuration patch that remote configuration carries under <see cref="PluginsRemoteHandlerConfig.coreDiffKey"/>:
/// once the registry has initialised its services and whenever new remote configuration is downloaded.
/// Remote values come from the plug-ins service; without one, no patch arrives.
/// </summary>
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    private IPluginsService? plugins;

    /// <inheritdoc />
    public void Initialize(Action remoteConfigReady)
    {
        ArgumentNullException.ThrowIfNull(remoteConfigReady);
        Core.InitializationSucceeded += OnCoreInitialized;
        // The plug-ins service starts with the other services, so remote values cannot be awaited before them.
        remoteConfigReady();
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        if (plugins is not null) plugins.RemoteConfigDownloaded -= ApplyRemotePatch;
        plugins = null;
    }

    private void OnCoreInitialized()
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        plugins = Core.GetService<IPluginsService>();
        if (plugins is null) return;
        plugins.RemoteConfigDownloaded += ApplyRemotePatch;
        ApplyRemotePatch();
    }

    private void ApplyRemotePatch()
    {
        if (plugins is null) return;
        var node = Core.Config.GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.ConfigKey);
        if (string.IsNullOrEmpty(node.coreDiffKey)) return;
        var value = plugins.GetRemoteString(node.coreDiffKey) ?? string.Empty;
        if (value.Length > 0) ConfigTools.ApplyPatch(Core.Config, value, permanent: true);
    }
}
