namespace Halvern;

/// <summary>A service whose initialisation and deinitialisation complete later, reported through events.</summary>
public interface IAsyncCoreService : ICoreServiceBase
{
    /// <summary>Initialisation is about to start.</summary>
    event Action? WillInitialize;

    /// <summary>Initialisation completed.</summary>
    event Action? InitializationSucceeded;

    /// <summary>Initialisation failed; the service is not usable.</summary>
    event Action? InitializationFailed;

    /// <summary>Deinitialisation is about to start.</summary>
    event Action? WillDeinitialize;

    /// <summary>Deinitialisation completed.</summary>
    event Action? Deinitialized;
}
