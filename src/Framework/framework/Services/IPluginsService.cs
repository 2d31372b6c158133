namespace Halvern;

/// <summary>The platform plug-ins: remote configuration values and event tracking. Not part of this program; may be supplied.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("pluginsServiceType", "")]
public interface IPluginsService : ICoreService
{
    /// <summary>Raised when new remote configuration has been downloaded.</summary>
    event Action? RemoteConfigDownloaded;

    /// <summary>The remote text value named <paramref name="key"/>; empty when absent.</summary>
    string GetRemoteString(string key);

    /// <summary>Reports an event to the plug-ins.</summary>
    void TrackEvent(string eventName);
}
