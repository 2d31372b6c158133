namespace Halvern;

/// <summary>Brings remote configuration patches to the configuration store.</summary>
public interface IRemoteConfigHandler
{
    /// <summary>Starts the handler; <paramref name="remoteConfigReady"/> is called once remote configuration has arrived (or is known to be unavailable).</summary>
    void Initialize(Action remoteConfigReady);

    /// <summary>Stops handling patches.</summary>
    void Deinitialize();
}
