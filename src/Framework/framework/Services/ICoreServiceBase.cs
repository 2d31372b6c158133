namespace Halvern;

/// <summary>What the registry needs of every service: initialisation, deinitialisation and their state.</summary>
public interface ICoreServiceBase
{
    /// <summary>True between a completed initialisation and the next deinitialisation.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; the registry calls it in dependency order.</summary>
    void Initialize();

    /// <summary>Stops the service; the registry calls it in reverse order.</summary>
    void Deinitialize();
}
